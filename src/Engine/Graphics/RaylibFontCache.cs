/*
 * Turns font bytes into glyph textures that Raylib can draw text with. Get finds or creates the
 * entry for a font and size, merges in the code points asked for, and calls Load only when
 * something is new or no atlas exists yet. Load rasterises the whole set again and PackAtlas lays
 * it out in one texture. Entries only grow until Dispose, which has to run while the window is
 * still open.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Glyph atlases made by Raylib from each font's bytes, one per font and pixel size, holding the code points
/// drawn so far; an atlas is rebuilt when a text needs a code point it lacks.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    private const int Padding = 2;

    private readonly Dictionary<(int FontId, int Size), Entry> _entries = new();
    /// <summary>
    /// Keyed by font alone: one failure at any size stops further attempts at all sizes, so the
    /// error is not logged each frame.
    /// </summary>
    private readonly HashSet<int> _failedFonts = new();

    /// <summary>The atlas of <paramref name="font"/> at <paramref name="size"/> pixels with every code point in <paramref name="needed"/>.</summary>
    public RlFont? Get(Font font, int size, List<int> needed)
    {
        if (_failedFonts.Contains(font.Id))
        {
            return null;
        }

        var key = (font.Id, size);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            // Starting with printable ASCII spares most Latin text a rebuild for every new letter.
            for (var c = 32; c < 127; c++)
            {
                if (font.HasGlyph(c))
                {
                    entry.Codepoints.Add(c);
                }
            }

            _entries[key] = entry;
        }

        var missing = false;
        foreach (var c in needed)
        {
            // Add must run for every code point, so the result is gathered with |=; a
            // short-circuiting test would stop adding after the first new one.
            missing |= entry.Codepoints.Add(c);
        }

        if (missing || !entry.Loaded)
        {
            Load(font, size, entry);
        }

        return entry.Loaded ? entry.Font : null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values.Where(e => e.Loaded))
        {
            Rl.UnloadFont(e.Font);
        }

        _entries.Clear();
    }

    /// <summary>
    /// Replaces the entry's atlas. The old texture is unloaded first, so an RlFont obtained from an
    /// earlier Get must not be used after a rebuild.
    /// </summary>
    private unsafe void Load(Font font, int size, Entry entry)
    {
        if (entry.Loaded)
        {
            Rl.UnloadFont(entry.Font);
            entry.Loaded = false;
        }

        var codepoints = entry.Codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.LoadFontData(data, font.Data.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            EngineLog.Error($"Font \"{font.Name}\" could not be rasterised; its text is not drawn.");
            _failedFonts.Add(font.Id);
            return;
        }

        entry.Font = PackAtlas(glyphs, codepoints.Length, size);
        entry.Loaded = true;
    }

    /// <summary>
    /// Packs the glyph bitmaps into one texture in rows, sized to fit all of them (Raylib's own atlas guesses too
    /// small for a handful of large CJK glyphs and drops the last ones).
    /// </summary>
    private static unsafe RlFont PackAtlas(GlyphInfo* glyphs, int count, int size)
    {
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }

        var width = 64;
        // Doubles the width until the widest glyph fits and the atlas is no taller than wide, or
        // 8192 is reached. With 95 cells of 24x24, width 64 needs 1152 rows of pixels, 128 needs
        // 456, and 256 needs 240, so it stops at 256.
        while (width < widest || (PackedHeight(glyphs, count, width) > width && width < 8192))
        {
            width *= 2;
        }

        var height = Math.Max(1, PackedHeight(glyphs, count, width));
        // Two bytes per pixel, grey then alpha. Raylib's allocator is needed because UnloadImage
        // and UnloadFont free these buffers.
        var pixels = (byte*)Rl.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        var recs = (Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
            if (x + w + 2 * Padding > width)
            {
                (x, y, row) = (0, y + row, 0);
            }

            recs[i] = new Rectangle(x + Padding, y + Padding, w, h);
            var src = (byte*)image.Data;
            for (var gy = 0; gy < h && src != null; gy++)
            {
                for (var gx = 0; gx < w; gx++)
                {
                    var at = ((y + Padding + gy) * width + x + Padding + gx) * 2;
                    // Grey stays full and the glyph's coverage goes into alpha, so the tint given
                    // at draw time alone sets the text's colour.
                    pixels[at] = 255;
                    pixels[at + 1] = src[gy * w + gx];
                }
            }

            x += w + 2 * Padding;
            row = Math.Max(row, h + 2 * Padding);
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Rl.LoadTextureFromImage(atlas);
        // The pixels are on the GPU by now. The rectangles and glyph data pass to the returned
        // font, and UnloadFont frees them.
        Rl.UnloadImage(atlas);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RlFont { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Walks the glyphs with the same wrapping rule as PackAtlas, without writing. The two must
    /// stay in step: the pixel buffer is sized from this height, and a difference would write past
    /// its end.
    /// </summary>
    private static unsafe int PackedHeight(GlyphInfo* glyphs, int count, int width)
    {
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < count; i++)
        {
            int w = Math.Max(0, glyphs[i].Image.Width), h = Math.Max(0, glyphs[i].Image.Height);
            if (x + w + 2 * Padding > width)
            {
                (x, y, row) = (0, y + row, 0);
            }

            x += w + 2 * Padding;
            row = Math.Max(row, h + 2 * Padding);
        }

        return y + row;
    }

    private sealed class Entry
    {
        public HashSet<int> Codepoints { get; } = new();

        public RlFont Font { get; set; }

        public bool Loaded { get; set; }
    }
}
