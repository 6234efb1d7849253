using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Glyph atlases made by Raylib from each font's bytes, one per font and pixel size, holding the code points
/// drawn so far; an atlas is rebuilt when a text needs a code point it lacks.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    private readonly Dictionary<(int FontId, int Size), Entry> _entries = new();
    private readonly HashSet<int> _failedFonts = new();

    /// <summary>The atlas of <paramref name="font"/> at <paramref name="size"/> pixels with every code point in <paramref name="needed"/>.</summary>
    public RlFont? Get(Font font, int size, IReadOnlyCollection<int> needed)
    {
        if (_failedFonts.Contains(font.Id))
        {
            return null;
        }

        var key = (font.Id, size);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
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

    private unsafe void Load(Font font, int size, Entry entry)
    {
        if (entry.Loaded)
        {
            Rl.UnloadFont(entry.Font);
            entry.Loaded = false;
        }

        var codepoints = entry.Codepoints.ToArray();
        var ext = ".ttf\0"u8;
        RlFont loaded;
        fixed (byte* e = ext)
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        {
            loaded = Rl.LoadFontFromMemory((sbyte*)e, data, font.Data.Length, size, cps, codepoints.Length);
        }

        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            EngineLog.Error($"Font \"{font.Name}\" could not be rasterised; its text is not drawn.");
            _failedFonts.Add(font.Id);
            return;
        }

        Rl.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Font = loaded;
        entry.Loaded = true;
    }

    private sealed class Entry
    {
        public HashSet<int> Codepoints { get; } = new();

        public RlFont Font { get; set; }

        public bool Loaded { get; set; }
    }
}
