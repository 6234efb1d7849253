using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// The UI's drawing for one frame, in order (later commands draw over earlier ones). The UI fills it; a backend
/// draws it over the 3D scene. Screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class UIDrawList
{
    // A growable array that is not wiped on Clear: the next frame overwrites the entries it reuses.
    private UIDrawCommand[] _items = new UIDrawCommand[256];
    private int _count;
    private int _used;
    private int _clipDepth;

    public IReadOnlyList<UIDrawCommand> Commands => new ArraySegment<UIDrawCommand>(_items, 0, _count);

    /// <summary>The commands without copying or boxing (valid until the list changes).</summary>
    public ReadOnlySpan<UIDrawCommand> Span => new(_items, 0, _count);

    public int Count => _count;

    public int ClipDepth => _clipDepth;

    public void Clear()
    {
        // Entries past this frame's end are dropped so textures and fonts no longer drawn can be collected.
        if (_count < _used)
        {
            Array.Clear(_items, _count, _used - _count);
        }

        _used = _count;
        _count = 0;
        _clipDepth = 0;
    }

    /// <summary>A quad given by its corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates.</summary>
    public void AddQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        Add(new UIDrawCommand
        {
            Kind = UIDrawCommandKind.Quad,
            Texture = texture ?? Texture2D.White,
            P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3,
            Color = color,
        });
    }

    /// <summary>A quad with a tint per corner (corner order as above), for gradients.</summary>
    public void AddQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> cornerColors)
    {
        if (corners.Length != 4 || uvs.Length != 4 || cornerColors.Length != 4)
        {
            throw new ArgumentException("A quad has four corners, four texture coordinates and four corner colours.");
        }

        Add(new UIDrawCommand
        {
            Kind = UIDrawCommandKind.Quad,
            Texture = texture ?? Texture2D.White,
            P0 = corners[0], P1 = corners[1], P2 = corners[2], P3 = corners[3],
            Uv0 = uvs[0], Uv1 = uvs[1], Uv2 = uvs[2], Uv3 = uvs[3],
            Color = Color.White,
            CornerColors = cornerColors.ToArray(),
        });
    }

    /// <summary>An axis-aligned quad; <paramref name="uv"/> is the texture region (v = 0 at the top row), the whole texture by default.</summary>
    public void AddRect(RectF rect, Color color, Texture2D? texture = null, RectF? uv = null)
    {
        var u = uv ?? new RectF(0, 0, 1, 1);
        AddQuad(texture, new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin),
            new Vector2(u.XMin, u.YMax), new Vector2(u.XMin, u.YMin), new Vector2(u.XMax, u.YMin), new Vector2(u.XMax, u.YMax), color);
    }

    /// <summary>A sprite stretched over <paramref name="rect"/>, or nine-sliced when <paramref name="sliced"/> and it has a border.</summary>
    public void AddSprite(Sprite sprite, RectF rect, Color color, bool sliced = false, float borderScale = 1f)
    {
        if (!sliced || !sprite.HasBorder)
        {
            AddRect(rect, color, sprite.Texture, sprite.UvRect);
            return;
        }

        var b = sprite.Border;
        var size = sprite.Size;
        // Corners keep their size; when the rectangle is smaller than both borders they shrink together.
        var sx = Math.Min(borderScale, b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : borderScale);
        var sy = Math.Min(borderScale, b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : borderScale);
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax };
        Span<float> px = stackalloc float[] { 0, b.X, size.X - b.Z, size.X };
        Span<float> py = stackalloc float[] { 0, b.Y, size.Y - b.W, size.Y };
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                {
                    continue;
                }

                var min = sprite.UvAt(px[i], py[j]);
                var max = sprite.UvAt(px[i + 1], py[j + 1]);
                AddQuad(sprite.Texture,
                    new Vector2(xs[i], ys[j]), new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), new Vector2(max.X, min.Y), color);
            }
        }
    }

    /// <summary>One line of text whose first glyph sits on the baseline at <paramref name="baselineOrigin"/>.</summary>
    public void AddText(Font font, float size, Vector2 baselineOrigin, Color color, string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        Add(new UIDrawCommand
        {
            Kind = UIDrawCommandKind.Text,
            Font = font,
            FontSize = size,
            Origin = baselineOrigin,
            Color = color,
            Text = text,
        });
    }

    /// <summary>
    /// Appends commands made earlier (a canvas's kept list) as one block copy. A pop the list's open clips and the
    /// range's own pushes do not cover is refused before anything is added.
    /// </summary>
    public void AddRange(ReadOnlySpan<UIDrawCommand> commands)
    {
        var depth = _clipDepth;
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == UIDrawCommandKind.PushClip)
            {
                depth++;
            }
            else if (c.Kind == UIDrawCommandKind.PopClip && --depth < 0)
            {
                throw new InvalidOperationException("The commands pop a clip that was never pushed; nothing was added.");
            }
        }

        if (_count + commands.Length > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + commands.Length));
        }

        commands.CopyTo(_items.AsSpan(_count));
        _count += commands.Length;
        _clipDepth = depth;
    }

    public void PushClip(RectF rect)
    {
        _clipDepth++;
        Add(new UIDrawCommand { Kind = UIDrawCommandKind.PushClip, Clip = rect });
    }

    private void Add(in UIDrawCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = command;
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clipDepth--;
        Add(new UIDrawCommand { Kind = UIDrawCommandKind.PopClip });
    }
}
