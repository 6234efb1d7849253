using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// A text's glyphs as quads on a texture of their own, for text that an effect draws (an effect works on textured
/// quads; plain text is drawn by the backend from its font). Holds the glyphs of every font and size the text
/// shows, white with the coverage as alpha, with room around each so a blur reads nothing of its neighbours; the
/// texture is rebuilt only when the text needs a glyph it lacks.
/// </summary>
internal sealed class TextGlyphAtlas
{
    // Room around each glyph: the widest blur reads six texels out.
    private const int Padding = 8;

    private readonly string _name;
    private readonly Dictionary<(int FontId, int Size), Dictionary<int, Placed>> _glyphs = new();
    private readonly Dictionary<(int FontId, int Size), (Font Font, HashSet<int> Codepoints)> _wanted = new();

    public TextGlyphAtlas(string name)
    {
        _name = name;
    }

    public Texture2D? Texture { get; private set; }

    /// <summary>Makes the texture hold every glyph of <paramref name="layout"/>.</summary>
    public void Prepare(TextLayout layout)
    {
        var missing = false;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    var drawer = run.Font.ResolveFont(rune.Value);
                    if (rune.Value <= 32 || !drawer.HasGlyph(rune.Value))
                    {
                        continue;
                    }

                    var key = (drawer.Id, GlyphRasterizer.AtlasSize(drawer, run.Size));
                    if (!_wanted.TryGetValue(key, out var wanted))
                    {
                        wanted = (drawer, new HashSet<int>());
                        _wanted[key] = wanted;
                    }

                    missing |= wanted.Codepoints.Add(rune.Value);
                }
            }
        }

        if (missing || Texture is null)
        {
            Build();
        }
    }

    /// <summary>Adds the run's glyphs to <paramref name="mesh"/> as quads tinted with the run's colour.</summary>
    public void AddQuads(UIMesh mesh, in UITextRun run)
    {
        if (Texture is not { } texture)
        {
            return;
        }

        var pen = run.Origin.X;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            var cp = rune.Value;
            var drawer = run.Font.ResolveFont(cp);
            var size = GlyphRasterizer.AtlasSize(drawer, run.Size);
            if (_glyphs.TryGetValue((drawer.Id, size), out var placed) && placed.TryGetValue(cp, out var glyph) && glyph.Width > 0)
            {
                var scale = GlyphRasterizer.PixelHeight(drawer, run.Size) / size;
                var top = run.Origin.Y + drawer.Ascent(run.Size) - (glyph.OffsetY * scale);
                var left = pen + (glyph.OffsetX * scale);
                var rect = new RectF(left, top - (glyph.Height * scale), glyph.Width * scale, glyph.Height * scale);
                var uv = new RectF((float)glyph.X / texture.Width, (float)glyph.Y / texture.Height, (float)glyph.Width / texture.Width, (float)glyph.Height / texture.Height);
                mesh.AddRect(rect, uv, run.Color);
            }

            pen += run.Font.GetAdvance(cp, run.Size);
        }
    }

    private void Build()
    {
        var bitmaps = new List<((int FontId, int Size) Key, GlyphBitmap Glyph)>();
        foreach (var (key, (font, codepoints)) in _wanted)
        {
            var glyphs = GlyphRasterizer.Rasterize(font, key.Size, codepoints.Order().ToArray());
            if (glyphs is null)
            {
                EngineLog.Error($"Font \"{font.Name}\" could not be rasterised for the text on \"{_name}\"; its glyphs are left out.");
                continue;
            }

            bitmaps.AddRange(glyphs.Select(g => (key, g)));
        }

        // Rows of glyphs, tallest first, in a texture as wide as needed for a roughly square result.
        bitmaps.Sort((a, b) => b.Glyph.Height.CompareTo(a.Glyph.Height));
        var area = bitmaps.Sum(b => (b.Glyph.Width + (2 * Padding)) * (b.Glyph.Height + (2 * Padding)));
        var width = Math.Max(64, (int)MathF.Ceiling(MathF.Sqrt(area)));
        width = Math.Max(width, bitmaps.Count == 0 ? 0 : bitmaps.Max(b => b.Glyph.Width + (2 * Padding)));
        _glyphs.Clear();
        var places = new List<(GlyphBitmap Glyph, int X, int Y)>();
        int x = 0, y = 0, row = 0;
        foreach (var (key, glyph) in bitmaps)
        {
            var w = glyph.Width + (2 * Padding);
            if (x + w > width)
            {
                (x, y, row) = (0, y + row, 0);
            }

            if (!_glyphs.TryGetValue(key, out var placed))
            {
                placed = new Dictionary<int, Placed>();
                _glyphs[key] = placed;
            }

            placed[glyph.Codepoint] = new Placed(x + Padding, y + Padding, glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY);
            places.Add((glyph, x + Padding, y + Padding));
            x += w;
            row = Math.Max(row, glyph.Height + (2 * Padding));
        }

        var pixels = new byte[width * Math.Max(1, y + row) * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Transparent white around the glyphs, so filtering at their edges adds no dark fringe.
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }

        foreach (var (glyph, gx, gy) in places)
        {
            for (var line = 0; line < glyph.Height; line++)
            {
                for (var col = 0; col < glyph.Width; col++)
                {
                    pixels[((((gy + line) * width) + gx + col) * 4) + 3] = glyph.Coverage[(line * glyph.Width) + col];
                }
            }
        }

        Texture = new Texture2D(width, Math.Max(1, y + row), pixels, $"Glyphs of {_name}");
    }

    private readonly record struct Placed(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
}
