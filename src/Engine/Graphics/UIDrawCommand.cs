using System.Numerics;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.Graphics;

/// <summary>
/// One entry of a <see cref="UIDrawList"/>. Positions are screen pixels with the origin at the bottom-left
/// corner and y up (the space of a screen canvas). Corners run bottom-left, top-left, top-right, bottom-right.
/// </summary>
public readonly record struct UIDrawCommand
{
    public UIDrawCommandKind Kind { get; init; }

    /// <summary>The quad's texture (<see cref="Texture2D.White"/> for a plain colour).</summary>
    public Texture2D? Texture { get; init; }

    public Vector2 P0 { get; init; }

    public Vector2 P1 { get; init; }

    public Vector2 P2 { get; init; }

    public Vector2 P3 { get; init; }

    /// <summary>Texture coordinates of the corners (v = 0 is the texture's top row).</summary>
    public Vector2 Uv0 { get; init; }

    public Vector2 Uv1 { get; init; }

    public Vector2 Uv2 { get; init; }

    public Vector2 Uv3 { get; init; }

    /// <summary>The tint of the whole quad or text (multiplied with <see cref="CornerColors"/> when those are given).</summary>
    public Color Color { get; init; }

    /// <summary>Per-corner tints of a quad (gradients), in corner order; null for one tint.</summary>
    public Color[]? CornerColors { get; init; }

    /// <summary>
    /// The effect material of a quad (null: the plain UI drawing). With it, <see cref="Shader"/> is the variant to
    /// draw with, the corners' texture coordinates carry the effect's packed vertex data and
    /// <see cref="CornerExtras"/> the extra channel.
    /// </summary>
    public Material? Material { get; init; }

    public UIShaderVariant? Shader { get; init; }

    /// <summary>The extra vertex channel of an effect quad's corners, in corner order; null when unused.</summary>
    public Vector2[]? CornerExtras { get; init; }

    public Font? Font { get; init; }

    /// <summary>Text size in pixels (the em height).</summary>
    public float FontSize { get; init; }

    /// <summary>The text of a run: one line, no line breaks.</summary>
    public string? Text { get; init; }

    /// <summary>Where the first glyph's baseline starts.</summary>
    public Vector2 Origin { get; init; }

    /// <summary>The rectangle of a clip push.</summary>
    public RectF Clip { get; init; }

    /// <summary>The screen rectangle the command covers (corners' bounds; for text, the measured line box).</summary>
    public RectF Bounds
    {
        get
        {
            switch (Kind)
            {
                case UIDrawCommandKind.Quad:
                    var min = Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3));
                    var max = Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3));
                    return RectF.FromMinMax(min, max);
                case UIDrawCommandKind.Text when Font is not null && Text is not null:
                    var width = Font.MeasureWidth(Text, FontSize);
                    var descent = Font.Descent(FontSize);
                    return new RectF(Origin.X, Origin.Y - descent, width, Font.Ascent(FontSize) + descent);
                case UIDrawCommandKind.PushClip:
                    return Clip;
                default:
                    return default;
            }
        }
    }
}
