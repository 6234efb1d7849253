using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// The quads of image kinds in a rectangle: nine-slice and the fills. Texture coordinates follow the sprite
/// region <c>uv</c> (v = 0 at the top row), so a fill shows the matching part of the sprite.
/// </summary>
public static class ImageGeometry
{
    /// <summary>
    /// Nine-slice quads. <paramref name="border"/> is (left, bottom, right, top) in rectangle units and
    /// <paramref name="uvBorder"/> the same insets as fractions of the sprite region. Corners shrink together when
    /// the rectangle is smaller than two borders.
    /// </summary>
    public static void Sliced(UIMesh mesh, RectF rect, RectF uv, Vector4 border, Vector4 uvBorder, Color color, bool fillCenter = true)
    {
        var sx = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + uvBorder.X * uv.Width, uv.XMax - uvBorder.Z * uv.Width, uv.XMax };
        // v runs downward in the texture: the bottom of the region is its largest v.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - uvBorder.Y * uv.Height, uv.YMin + uvBorder.W * uv.Height, uv.YMin };
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !fillCenter) || xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                {
                    continue;
                }

                mesh.AddQuad(new UIQuad(
                    new Vector2(xs[i], ys[j]), new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j + 1]), new Vector2(us[i + 1], vs[j]),
                    color));
            }
        }
    }

    /// <summary>
    /// A filled image. Horizontal: origin 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1
    /// from the top. Radial90 turns about a corner (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right),
    /// Radial180 about an edge's middle (0 bottom, 1 left, 2 top, 3 right), Radial360 about the centre starting
    /// toward an edge (0 bottom, 1 right, 2 top, 3 left). Pie slices come as triangles (quads with two equal corners).
    /// </summary>
    public static void Filled(UIMesh mesh, RectF rect, RectF uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var part = origin == 1 ? new RectF(rect.XMax - w, rect.Y, w, rect.Height) : new RectF(rect.X, rect.Y, w, rect.Height);
                mesh.AddRect(part, SubUv(rect, uv, part), color);
                return;
            }

            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var part = origin == 1 ? new RectF(rect.X, rect.YMax - h, rect.Width, h) : new RectF(rect.X, rect.Y, rect.Width, h);
                mesh.AddRect(part, SubUv(rect, uv, part), color);
                return;
            }

            default:
                Radial(mesh, rect, uv, method, origin & 3, amount, clockwise, color);
                return;
        }
    }

    /// <summary>The texture region showing <paramref name="part"/> of an image drawn over <paramref name="whole"/>.</summary>
    public static RectF SubUv(RectF whole, RectF uv, RectF part)
    {
        var u0 = uv.XMin + (part.XMin - whole.XMin) / whole.Width * uv.Width;
        var u1 = uv.XMin + (part.XMax - whole.XMin) / whole.Width * uv.Width;
        var vTop = uv.YMin + (whole.YMax - part.YMax) / whole.Height * uv.Height;
        var vBottom = uv.YMin + (whole.YMax - part.YMin) / whole.Height * uv.Height;
        return new RectF(u0, vTop, u1 - u0, vBottom - vTop);
    }

    private static void Radial(UIMesh mesh, RectF rect, RectF uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        Vector2 center;
        float total, clockwiseStart;
        switch (method)
        {
            case FillMethod.Radial90:
                center = origin switch
                {
                    0 => new Vector2(rect.XMin, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.YMax),
                    2 => new Vector2(rect.XMax, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.YMin),
                };
                total = 90f;
                clockwiseStart = 90f - 90f * origin;
                break;
            case FillMethod.Radial180:
                center = origin switch
                {
                    0 => new Vector2(rect.Center.X, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                total = 180f;
                clockwiseStart = 180f - 90f * origin;
                break;
            default:
                center = rect.Center;
                total = 360f;
                clockwiseStart = -90f + 90f * origin;
                break;
        }

        var sweep = total * amount;
        var sign = clockwise ? -1f : 1f;
        var start = clockwise ? clockwiseStart : clockwiseStart - total + (total == 360f ? total : 0f);
        if (total == 360f)
        {
            start = clockwiseStart;
        }

        Span<Vector2> points = stackalloc Vector2[8];
        var count = 0;
        points[count++] = Boundary(rect, center, start);
        Span<(float Rel, Vector2 P)> corners = stackalloc (float, Vector2)[4];
        var cornerCount = 0;
        foreach (var corner in new[] { new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin) })
        {
            var d = corner - center;
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            var rel = MathUtil.Wrap360((angle - start) * sign);
            if (rel > 1e-4f && rel < sweep - 1e-4f)
            {
                corners[cornerCount++] = (rel, corner);
            }
        }

        // Corners in the order the sweep reaches them.
        for (var i = 1; i < cornerCount; i++)
        {
            for (var j = i; j > 0 && corners[j].Rel < corners[j - 1].Rel; j--)
            {
                (corners[j], corners[j - 1]) = (corners[j - 1], corners[j]);
            }
        }

        for (var i = 0; i < cornerCount; i++)
        {
            points[count++] = corners[i].P;
        }

        points[count++] = Boundary(rect, center, start + sign * sweep);
        var cuv = UvAt(rect, uv, center);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var auv = UvAt(rect, uv, a);
            var buv = UvAt(rect, uv, b);
            mesh.AddQuad(new UIQuad(center, a, b, b, cuv, auv, buv, buv, color));
        }
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the rectangle) at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 Boundary(RectF rect, Vector2 from, float degrees)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(dir.X) < 1e-6f)
        {
            dir.X = 0f;
        }

        if (MathF.Abs(dir.Y) < 1e-6f)
        {
            dir.Y = 0f;
        }

        var t = float.PositiveInfinity;
        if (dir.X > 0)
        {
            t = MathF.Min(t, (rect.XMax - from.X) / dir.X);
        }
        else if (dir.X < 0)
        {
            t = MathF.Min(t, (rect.XMin - from.X) / dir.X);
        }

        if (dir.Y > 0)
        {
            t = MathF.Min(t, (rect.YMax - from.Y) / dir.Y);
        }
        else if (dir.Y < 0)
        {
            t = MathF.Min(t, (rect.YMin - from.Y) / dir.Y);
        }

        if (float.IsInfinity(t))
        {
            t = 0f;
        }

        var p = from + dir * t;
        return new Vector2(Math.Clamp(p.X, rect.XMin, rect.XMax), Math.Clamp(p.Y, rect.YMin, rect.YMax));
    }

    private static Vector2 UvAt(RectF rect, RectF uv, Vector2 p)
    {
        var fx = rect.Width > 0 ? (p.X - rect.XMin) / rect.Width : 0f;
        var fy = rect.Height > 0 ? (p.Y - rect.YMin) / rect.Height : 0f;
        return new Vector2(uv.XMin + fx * uv.Width, uv.YMax - fy * uv.Height);
    }
}
