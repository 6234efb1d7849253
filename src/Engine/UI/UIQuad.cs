using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>A quad of a UI mesh: corners bottom-left, top-left, top-right, bottom-right with their texture coordinates.</summary>
public readonly record struct UIQuad(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, Color Color)
{
    /// <summary>An axis-aligned quad over <paramref name="rect"/> showing the texture region <paramref name="uv"/> (v = 0 at the top row).</summary>
    public static UIQuad FromRect(RectF rect, RectF uv, Color color)
        => new(new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin),
            new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMax, uv.YMax), color);

    public RectF Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3));
            var max = Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3));
            return RectF.FromMinMax(min, max);
        }
    }
}
