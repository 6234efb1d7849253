using System.Numerics;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.UI;

/// <summary>
/// The geometry of one graphic: quads and text runs. Graphics fill it in their rectangle's local space; the canvas
/// keeps the copy moved to screen space, rebuilt only when the graphic, its rectangle or its placement changed.
/// </summary>
public sealed class UIMesh
{
    private readonly List<UIQuad> _quads = new();
    private readonly List<UITextRun> _runs = new();
    private readonly List<UIVertex> _effectVertices = new();
    private bool _hasEffectVertices;

    public IReadOnlyList<UIQuad> Quads => _quads;

    public IReadOnlyList<UITextRun> TextRuns => _runs;

    /// <summary>
    /// The quads as the graphic's mesh modifiers left them (four vertices a quad), kept beside the plain quads so
    /// the graphic can still draw plainly when its effect cannot.
    /// </summary>
    public IReadOnlyList<UIVertex> EffectVertices => _effectVertices;

    public bool HasEffectVertices => _hasEffectVertices;

    public void Clear()
    {
        _quads.Clear();
        _runs.Clear();
        _effectVertices.Clear();
        _hasEffectVertices = false;
    }

    public void SetEffectVertices(IReadOnlyList<UIVertex> vertices)
    {
        _effectVertices.Clear();
        for (var i = 0; i < vertices.Count; i++)
        {
            _effectVertices.Add(vertices[i]);
        }

        _hasEffectVertices = true;
    }

    public void AddQuad(in UIQuad quad) => _quads.Add(quad);

    public void AddRect(RectF rect, RectF uv, Color color) => _quads.Add(UIQuad.FromRect(rect, uv, color));

    public void AddText(in UITextRun run)
    {
        if (run.Text.Length > 0)
        {
            _runs.Add(run);
        }
    }

    /// <summary>Copies <paramref name="local"/> into this mesh through <paramref name="toScreen"/>.</summary>
    internal void SetTransformed(UIMesh local, Matrix4x4 toScreen, float textScale)
    {
        Clear();
        foreach (var q in local._quads)
        {
            _quads.Add(q with { P0 = Apply(q.P0, toScreen), P1 = Apply(q.P1, toScreen), P2 = Apply(q.P2, toScreen), P3 = Apply(q.P3, toScreen) });
        }

        foreach (var r in local._runs)
        {
            _runs.Add(r with { Origin = Apply(r.Origin, toScreen), Size = r.Size * textScale });
        }

        foreach (var v in local._effectVertices)
        {
            var p = Vector3.Transform(v.Position, toScreen);
            _effectVertices.Add(v with { Position = p });
        }

        _hasEffectVertices = local._hasEffectVertices;
    }

    private static Vector2 Apply(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
