using System.Threading;

namespace Embervale.Engine.Graphics;

/// <summary>The shader a material names, its keywords (which variant of the shader) and an id for material keys.</summary>
public sealed partial class Material
{
    private static int _nextInstanceId;

    private readonly List<string> _keywords = new();

    /// <summary>An id of this material object, stable for its life and never reused in the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    /// <summary>The material of UI graphics that set none: the default UI shader, no keywords, shared and read-only.</summary>
    public static Material DefaultUI { get; } = new() { Name = "Default UI Material", Shading = ShadingMode.Unlit, IsReadOnly = true };

    /// <summary>The shader's name ("UI/Default"); null when the material names none.</summary>
    public string? ShaderName { get; set; } = "UI/Default";

    public IReadOnlyList<string> ShaderKeywords => _keywords;

    public void SetShaderKeywords(IEnumerable<string> keywords)
    {
        _keywords.Clear();
        foreach (var k in keywords)
        {
            if (!string.IsNullOrEmpty(k) && !_keywords.Contains(k))
            {
                _keywords.Add(k);
            }
        }

        PropertyVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>A copy with the properties, the shader and its keywords.</summary>
    public Material CloneWithShader()
    {
        var copy = new Material(this) { ShaderName = ShaderName };
        copy._keywords.AddRange(_keywords);
        return copy;
    }
}
