/*
 * Turns a list of UI draw commands into a picture by plain per-pixel arithmetic. Render walks the
 * commands in order, keeps a stack of clip rectangles and blends each quad over a float buffer,
 * which becomes bytes only at the end. For a quad, DrawQuad unpacks the corner data, Interpolate
 * finds the values at each pixel centre, and either Shade or a plain Sample gives the colour.
 * Shade reads the main texture through SampleMain, which limits the coordinate before Sample
 * filters it. Nothing is kept between calls.
 */
using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>
/// The UI effect shader's maths on the CPU, step for step, and a small rasteriser of a UI draw list that uses it:
/// tests check effect pixels without a GPU, and the window tests compare the GPU's picture with it. It reads what
/// the shader reads: the packed texture coordinates and row of each vertex, the extra channel's bounds and the
/// strengths in the parameter texture's row.
/// </summary>
public static class UIEffectReference
{
    /// <summary>
    /// Each row of weights sums to 64, so the 7 by 7 product sums to 4096, the divisor used in
    /// Shade.
    /// </summary>
    private static ReadOnlySpan<float> Kernel => [1f, 6f, 15f, 20f, 15f, 6f, 1f];

    /// <summary>The two 0-to-1 values of a packed float, as the vertex stage unpacks them.</summary>
    public static Vector2 Unpack(float packed)
    {
        // Undoes x + y * 4096 on 12-bit steps: 8388607 gives y = 2047 and x = 4095, so (1,
        // 0.49988). The largest packed value, 16777215, is still exact in a float.
        var whole = MathF.Floor(packed);
        var y = MathF.Floor(whole / 4096f);
        var x = whole - (y * 4096f);
        return new Vector2(x, y) / 4095f;
    }

    /// <summary>Greyscale, tint and blur strengths of the row at texture coordinate <paramref name="row"/> (channels 0 to 2).</summary>
    public static Vector3 Strengths(Texture2D parameterTexture, float row)
    {
        // A row coordinate points at a row's centre: 2.5 / 128 in a texture 128 high gives index
        // 2. The clamp keeps a coordinate below 0, or of exactly 1, inside the pixel array.
        var y = Math.Clamp((int)MathF.Floor(row * parameterTexture.Height), 0, parameterTexture.Height - 1);
        var i = y * parameterTexture.Width * 4;
        var p = parameterTexture.Pixels;
        return new Vector3(p[i], p[i + 1], p[i + 2]) / 255f;
    }

    /// <summary>
    /// One fragment: <paramref name="uv"/> the interpolated texture coordinate, <paramref name="bounds"/> the texture
    /// bounds (min x, min y, max x, max y), <paramref name="tint"/> the vertex colour, all as the fragment stage sees them.
    /// </summary>
    public static Vector4 Shade(IReadOnlyList<string> keywords, Texture2D main, Vector3 strengths, Vector2 uv, Vector4 bounds, Vector4 tint)
    {
        var advanced = keywords.Contains("ADVANCED");
        Vector4 color;
        if (keywords.Contains("DETAILBLUR"))
        {
            var sum = Vector4.Zero;
            // At full blur strength the taps lie two texels apart, so the outermost reach six
            // texels from the centre. At strength 0 all 49 taps fall on the same spot and the
            // colour stays as it was.
            var step = new Vector2(1f / main.Width, 1f / main.Height) * strengths.Z * 2f;
            for (var j = 0; j < 7; j++)
            {
                for (var i = 0; i < 7; i++)
                {
                    var c = SampleMain(main, uv + (new Vector2(i - 3, j - 3) * step), bounds, advanced);
                    // Colour is weighted by its alpha, so transparent texels don't bleed their
                    // hidden colour into the blur.
                    sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W) * (Kernel[i] * Kernel[j] / 4096f);
                }
            }

            // Dividing by the summed alpha takes that weighting out again; a fully transparent sum
            // has nothing to divide by and stays zero.
            color = sum.W > 0f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
        }
        else
        {
            color = SampleMain(main, uv, bounds, advanced);
        }

        var rgb = new Vector3(color.X, color.Y, color.Z);
        if (keywords.Contains("GRAYSCALE"))
        {
            var grey = Vector3.Dot(rgb, new Vector3(0.299f, 0.587f, 0.114f));
            rgb = Vector3.Lerp(rgb, new Vector3(grey), strengths.X);
        }

        var t = new Vector3(tint.X, tint.Y, tint.Z);
        // FILL moves the colour towards the tint, otherwise it is multiplied by a blend of white
        // and tint. With colour 0.8, tint 0.5 and strength 0.5, FILL gives 0.65 and the multiply
        // 0.6. The tint's alpha applies in full whatever the strength.
        rgb = keywords.Contains("FILL") ? Vector3.Lerp(rgb, t, strengths.Y) : rgb * Vector3.Lerp(Vector3.One, t, strengths.Y);
        return new Vector4(rgb, color.W * tint.W);
    }

    /// <summary>Draws the quads of <paramref name="list"/> (text is skipped) over <paramref name="clear"/>, top row first like a read-back.</summary>
    public static Texture2D Render(UIDrawList list, int width, int height, Color clear)
    {
        var target = new Vector4[width * height];
        Array.Fill(target, clear.ToVector4());
        var clips = new Stack<RectF>();
        foreach (var c in list.Span)
        {
            switch (c.Kind)
            {
                case UIDrawCommandKind.Quad:
                    DrawQuad(c, target, width, height, clips.Count > 0 ? clips.Peek() : null);
                    break;
                case UIDrawCommandKind.PushClip:
                    // Intersecting with the current clip means a nested clip can only narrow the
                    // area, and popping restores the outer one.
                    clips.Push(clips.Count > 0 ? RectTransformUtility.Intersect(clips.Peek(), c.Clip) : c.Clip);
                    break;
                // A pop without a matching push matches no case and is ignored.
                case UIDrawCommandKind.PopClip when clips.Count > 0:
                    clips.Pop();
                    break;
            }
        }

        var frame = new Texture2D(width, height, "UI reference");
        for (var i = 0; i < target.Length; i++)
        {
            var v = target[i];
            frame.SetPixel(i % width, i / width, new Color(Quantize(v.X), Quantize(v.Y), Quantize(v.Z), Quantize(v.W)));
        }

        return frame;
    }

    /// <summary>Bilinear or point sampling as the GPU does it, wrapping around like the backend's textures.</summary>
    public static Vector4 Sample(Texture2D texture, Vector2 uv)
    {
        if (texture.Filter == FilterMode.Point)
        {
            return Texel(texture, (int)MathF.Floor(uv.X * texture.Width), (int)MathF.Floor(uv.Y * texture.Height));
        }

        // Texel centres lie at half steps, hence the shift: u = 0.5 on a width of 4 gives 1.5, an
        // even mix of texels 1 and 2.
        var x = (uv.X * texture.Width) - 0.5f;
        var y = (uv.Y * texture.Height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var top = Vector4.Lerp(Texel(texture, x0, y0), Texel(texture, x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Texel(texture, x0, y0 + 1), Texel(texture, x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Texel wraps around, so filtering at the very edge would mix in the opposite side; staying
    /// half a texel inside prevents that. With ADVANCED the limits are the given bounds, and a
    /// coordinate beyond them is transparent, which lets a blur fade out past the image.
    /// </summary>
    private static Vector4 SampleMain(Texture2D main, Vector2 uv, Vector4 bounds, bool advanced)
    {
        var half = new Vector2(0.5f / main.Width, 0.5f / main.Height);
        if (!advanced)
        {
            return Sample(main, Vector2.Clamp(uv, half, Vector2.One - half));
        }

        if (uv.X < bounds.X || uv.Y < bounds.Y || uv.X > bounds.Z || uv.Y > bounds.W)
        {
            return Vector4.Zero;
        }

        return Sample(main, Vector2.Clamp(uv, new Vector2(bounds.X, bounds.Y) + half, new Vector2(bounds.Z, bounds.W) - half));
    }

    private static Vector4 Texel(Texture2D t, int x, int y)
    {
        // The remainder of a negative number is negative in C#, so the width is added before the
        // second remainder: -1 on a width of 4 becomes 3.
        x = ((x % t.Width) + t.Width) % t.Width;
        y = ((y % t.Height) + t.Height) % t.Height;
        var i = ((y * t.Width) + x) * 4;
        return new Vector4(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) / 255f;
    }

    private static void DrawQuad(in UIDrawCommand c, Vector4[] target, int width, int height, RectF? clip)
    {
        // The corners in the order the backend sends them (top-left, bottom-left, bottom-right, top-right),
        // drawn as the triangles 0-1-2 and 0-2-3.
        Span<int> order = [1, 0, 3, 2];
        Span<Vector2> p = [c.P0, c.P1, c.P2, c.P3];
        Span<Vector2> uv = [c.Uv0, c.Uv1, c.Uv2, c.Uv3];
        var effect = c.Shader is not null && c.Material is not null;
        var strengths = Vector3.Zero;
        var bounds = Vector4.Zero;
        if (effect)
        {
            // The row is the same for the whole quad, so it is read from one corner. Without a
            // parameter texture all strengths are zero, which leaves only the tint's alpha acting
            // on the sample.
            strengths = c.Material!.GetTexture("_ParamTex") is { } paramTex ? Strengths(paramTex, c.Uv0.Y) : Vector3.Zero;
            // One corner's extra channel serves the whole quad: X packs the minimum of the bounds
            // and Y the maximum.
            var extra = c.CornerExtras?[3] ?? Vector2.Zero;
            var min = Unpack(extra.X);
            var max = Unpack(extra.Y);
            bounds = new Vector4(min.X, min.Y, max.X, max.Y);
        }

        var texture = c.Texture ?? Texture2D.White;
        Span<Vector2> vp = stackalloc Vector2[4];
        Span<Vector2> vuv = stackalloc Vector2[4];
        Span<Vector4> vcol = stackalloc Vector4[4];
        for (var k = 0; k < 4; k++)
        {
            var i = order[k];
            vp[k] = p[i];
            // Packed values hold only 0 to 1, so they are stretched to -0.5 to 1.5 to let a quad
            // reach beyond its texture: 0.25 stands for coordinate 0 and 0.75 for 1.
            vuv[k] = effect ? (Unpack(uv[i].X) * 2f) - new Vector2(0.5f) : uv[i];
            var tint = c.CornerColors is { } corners ? c.Color * corners[i] : c.Color;
            // Corner colours are rounded to byte steps before interpolation, not after it.
            vcol[k] = new Vector4(Quantize(tint.R), Quantize(tint.G), Quantize(tint.B), Quantize(tint.A));
        }

        var min2 = Vector2.Min(Vector2.Min(vp[0], vp[1]), Vector2.Min(vp[2], vp[3]));
        var max2 = Vector2.Max(Vector2.Max(vp[0], vp[1]), Vector2.Max(vp[2], vp[3]));
        // Only pixels in the quad's bounding box that also lie in the target are visited, so the
        // buffer index below stays in range.
        var x0 = Math.Max(0, (int)MathF.Floor(min2.X));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(max2.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min2.Y));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(max2.Y));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var at = new Vector2(px + 0.5f, py + 0.5f);
                if (clip is { } r && (at.X < r.XMin || at.X > r.XMax || at.Y < r.YMin || at.Y > r.YMax))
                {
                    continue;
                }

                // The second triangle is tried only when the first misses, so a pixel centre on
                // the shared diagonal is blended once.
                if (!Interpolate(at, vp, vuv, vcol, 0, 1, 2, out var fuv, out var fcol) && !Interpolate(at, vp, vuv, vcol, 0, 2, 3, out fuv, out fcol))
                {
                    continue;
                }

                var src = effect ? Shade(c.Shader!.Keywords, texture, strengths, fuv, bounds, fcol) : Sample(texture, fuv) * fcol;
                src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
                // Quad positions count rows from the bottom while the buffer starts at the top:
                // with a height of 10, row 0 lands in buffer row 9.
                var index = ((height - 1 - py) * width) + px;
                var dst = target[index];
                var a = src.W;
                // Alpha uses the same blend factors as colour, so a source alpha of 0.5 over an
                // opaque pixel leaves 0.25 + 0.5 = 0.75.
                target[index] = new Vector4(
                    (src.X * a) + (dst.X * (1 - a)),
                    (src.Y * a) + (dst.Y * (1 - a)),
                    (src.Z * a) + (dst.Z * (1 - a)),
                    (a * a) + (dst.W * (1 - a)));
            }
        }
    }

    /// <summary>
    /// Gives the weighted mix of the three corners' values at a point, or false when the point is
    /// outside or the triangle has almost no area. Dividing by the signed area makes the weights
    /// positive inside for either winding, and a point exactly on an edge, with weight 0, counts as
    /// inside.
    /// </summary>
    private static bool Interpolate(Vector2 at, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector4> col, int a, int b, int c, out Vector2 fuv, out Vector4 fcol)
    {
        var area = Cross(p[b] - p[a], p[c] - p[a]);
        fuv = default;
        fcol = default;
        if (MathF.Abs(area) < 1e-12f)
        {
            return false;
        }

        var wa = Cross(p[b] - at, p[c] - at) / area;
        var wb = Cross(p[c] - at, p[a] - at) / area;
        var wc = 1f - wa - wb;
        if (wa < 0f || wb < 0f || wc < 0f)
        {
            return false;
        }

        fuv = (uv[a] * wa) + (uv[b] * wb) + (uv[c] * wc);
        fcol = (col[a] * wa) + (col[b] * wb) + (col[c] * wc);
        return true;
    }

    /// <summary>
    /// Twice the signed area of the triangle the two vectors span; swapping them flips the sign.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>
    /// Limits a channel to 0 to 1 and rounds it to the nearest of 256 byte levels.
    /// </summary>
    private static float Quantize(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
