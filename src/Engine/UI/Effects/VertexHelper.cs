namespace Embervale.Engine.UI.Effects;

/// <summary>A UI mesh as quads of four vertices, with its triangle-stream form (six vertices per quad) for effects that regroup it.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();

    public int CurrentVertCount => _vertices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public UIVertex PopulateUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    public void Clear() => _vertices.Clear();

    /// <summary>The quads as triangles: corners 0, 1, 2 and 2, 3, 0 of each quad.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var q = 0; q + 3 < _vertices.Count; q += 4)
        {
            stream.Add(_vertices[q]);
            stream.Add(_vertices[q + 1]);
            stream.Add(_vertices[q + 2]);
            stream.Add(_vertices[q + 2]);
            stream.Add(_vertices[q + 3]);
            stream.Add(_vertices[q]);
        }
    }

    /// <summary>Takes a triangle stream back as quads (its inverse).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        for (var t = 0; t + 5 < stream.Count; t += 6)
        {
            _vertices.Add(stream[t]);
            _vertices.Add(stream[t + 1]);
            _vertices.Add(stream[t + 2]);
            _vertices.Add(stream[t + 4]);
        }
    }
}
