using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Glyph bitmaps made on the CPU from a font's bytes. Raylib's TrueType rasteriser needs no window or GPU, so the
/// same coverage serves headless drawing and the window backend. A pixel size is the font's ascent-to-descent
/// height, as Raylib sizes fonts.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="pixelSize"/>, or null when the font cannot be rasterised.</summary>
    public static unsafe GlyphBitmap[]? Rasterize(Font font, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        if (codepoints.IsEmpty)
        {
            return [];
        }

        RaylibLog.Quiet();
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.LoadFontData(data, font.Data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        try
        {
            var result = new GlyphBitmap[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var w = Math.Max(0, g.Image.Width);
                var h = Math.Max(0, g.Image.Height);
                var coverage = new byte[w * h];
                if (g.Image.Data != null)
                {
                    new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                }

                result[i] = new GlyphBitmap(codepoints[i], w, h, g.OffsetX, g.OffsetY, coverage);
            }

            return result;
        }
        finally
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>The pixel size Raylib draws an em size of <paramref name="size"/> with.</summary>
    public static float PixelHeight(Font font, float size) => size * (font.Ascent(1) + font.Descent(1));

    /// <summary>The whole pixel size a glyph atlas for <paramref name="size"/> is rasterised at (then scaled to <see cref="PixelHeight"/>).</summary>
    public static int AtlasSize(Font font, float size) => Math.Clamp((int)MathF.Ceiling(PixelHeight(font, size)), 4, 256);
}
