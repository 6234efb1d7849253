using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// A region of a texture drawn as an image. <see cref="Rect"/> is in texture pixels with its origin at the
/// texture's top-left corner; <see cref="Pivot"/> is normalised with (0, 0) at the bottom-left of the region;
/// <see cref="Border"/> holds the nine-slice insets in pixels as (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Nine-slice insets in pixels: X = left, Y = bottom, Z = right, W = top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region in texture coordinates (0..1, v = 0 at the top row).</summary>
    public RectF UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The size in pixels of the region.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The texture coordinate of a point given in region pixels from its bottom-left corner.</summary>
    public Vector2 UvAt(float x, float y) => new((Rect.X + x) / Texture.Width, (Rect.Y + Rect.Height - y) / Texture.Height);

    /// <summary>A whole-texture sprite on the magenta placeholder.</summary>
    public static Sprite Missing { get; } = new(Texture2D.Missing, name: "Missing");

    public static Sprite FromTexture(Texture2D texture) => new(texture);

    public override string ToString() => $"Sprite {Name} {Rect}";
}
