using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// A TrueType font. Measuring uses the file's own metrics (parsed here), so text lays out the same with and
/// without a window; the window backend rasterises glyphs from <see cref="Data"/>. A character the font lacks is
/// taken from the first font in <see cref="Fallbacks"/>, then <see cref="DefaultFallbacks"/>, that has it. The
/// default font and the default fallbacks belong to the current runtime (<see cref="FontDefaults"/>).
/// </summary>
public sealed class Font
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private readonly TrueTypeReader _reader;

    // Resolved glyphs in pages of 256 code points, filled on first use and dropped when a fallback chain changes.
    private GlyphEntry[]?[] _pages = new GlyphEntry[]?[0x1100];
    private int _pagesVersion = -1;

    private Font(string name, byte[] data, TrueTypeReader reader)
    {
        Name = name;
        Data = data;
        _reader = reader;
    }

    public string Name { get; }

    /// <summary>The font file's bytes (the window backend loads glyphs from them).</summary>
    public byte[] Data { get; }

    public int UnitsPerEm => _reader.UnitsPerEm;

    /// <summary>This font's own fallbacks, tried in order before <see cref="DefaultFallbacks"/>.</summary>
    public FontList Fallbacks { get; } = new();

    /// <summary>Identifies this font to backends that cache per font.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    private static int _nextId;

    /// <summary>The current runtime's default font; a plain built-in face when the system font is missing.</summary>
    public static Font Default
    {
        get => Defaults.Default;
        set => Defaults.Default = value;
    }

    /// <summary>The fallback chain every font of the current runtime ends with (a CJK font where one is installed).</summary>
    public static FontList DefaultFallbacks => Defaults.Fallbacks;

    private static FontDefaults Defaults => EngineRuntime.Require("Fonts").GetOrAddSystem<FontDefaults>();

    /// <summary>Parses TTF bytes; throws <see cref="InvalidDataException"/> when they are not a usable font.</summary>
    public static Font Load(byte[] ttf, string name) => new(name, ttf, TrueTypeReader.Parse(ttf));

    public static bool TryLoadFile(string path, out Font font, out string error)
    {
        try
        {
            font = Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            font = null!;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The font at <paramref name="path"/>, or the default font after logging why it could not load.</summary>
    public static Font LoadFileOrDefault(string path)
    {
        if (TryLoadFile(path, out var font, out var error))
        {
            return font;
        }

        EngineLog.Error($"Font \"{path}\" could not be loaded ({error}); the default font is used instead.");
        return Default;
    }

    /// <summary>The font bytes given, or the default font after logging which address failed.</summary>
    public static Font LoadOrDefault(byte[]? ttf, string address)
    {
        if (ttf is null)
        {
            EngineLog.Error($"Font \"{address}\" was not found; the default font is used instead.");
            return Default;
        }

        try
        {
            return Load(ttf, address);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"Font \"{address}\" is not a usable TrueType font ({ex.Message}); the default font is used instead.");
            return Default;
        }
    }

    /// <summary>True when this font itself (not a fallback) has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => _reader.TryGetGlyph(codepoint, out _);

    /// <summary>True when this font or one of its fallbacks can show <paramref name="codepoint"/>.</summary>
    public bool CanShow(int codepoint) => ResolveFont(codepoint).HasGlyph(codepoint);

    /// <summary>The font that draws <paramref name="codepoint"/>: this one, else the first fallback with it, else this one.</summary>
    public Font ResolveFont(int codepoint) => Lookup(codepoint).Font;

    private Font ResolveUncached(int codepoint)
    {
        if (HasGlyph(codepoint) || IsControl(codepoint))
        {
            return this;
        }

        foreach (var f in Fallbacks)
        {
            if (f.HasGlyph(codepoint))
            {
                return f;
            }
        }

        // Outside any runtime (a stray worker thread) only the font's own chain applies.
        var defaults = EngineRuntime.Current?.GetOrAddSystem<FontDefaults>().Fallbacks ?? [];
        foreach (var f in defaults)
        {
            if (f != this && f.HasGlyph(codepoint))
            {
                return f;
            }
        }

        return this;
    }

    /// <summary>Distance from the baseline up to the top of a line, in pixels at <paramref name="size"/>.</summary>
    public float Ascent(float size) => _reader.Ascender * size / _reader.UnitsPerEm;

    /// <summary>Distance from the baseline down to the bottom of a line (positive), in pixels.</summary>
    public float Descent(float size) => -_reader.Descender * size / _reader.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance of consecutive lines, in pixels.</summary>
    public float LineHeight(float size) => (_reader.Ascender - _reader.Descender + _reader.LineGap) * size / _reader.UnitsPerEm;

    /// <summary>How far the pen moves after <paramref name="codepoint"/> (from whichever font draws it), in pixels.</summary>
    public float GetAdvance(int codepoint, float size) => Lookup(codepoint).AdvancePerEm * size;

    private GlyphEntry Lookup(int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF)
        {
            return Resolve(0xFFFD);
        }

        if (_pagesVersion != FontList.Version)
        {
            _pages = new GlyphEntry[]?[0x1100];
            _pagesVersion = FontList.Version;
        }

        var page = _pages[codepoint >> 8] ??= new GlyphEntry[256];
        ref var entry = ref page[codepoint & 0xFF];
        if (entry.Font is null)
        {
            entry = Resolve(codepoint);
        }

        return entry;
    }

    private GlyphEntry Resolve(int codepoint)
    {
        if (codepoint == '\n' || codepoint == '\r')
        {
            return new GlyphEntry(this, 0);
        }

        var font = ResolveUncached(codepoint);
        if (!font._reader.TryGetGlyph(codepoint, out var glyph))
        {
            glyph = 0;
        }

        return new GlyphEntry(font, (float)font._reader.Advance(glyph) / font._reader.UnitsPerEm);
    }

    private readonly record struct GlyphEntry(Font Font, float AdvancePerEm);

    /// <summary>Width of one line of text (line breaks are ignored), in pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += GetAdvance(rune.Value, size);
        }

        return width;
    }

    /// <summary>Width of the widest line and total height of text split at '\n'.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        var lines = text.Split('\n');
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = Math.Max(widest, MeasureWidth(line, size));
        }

        return new Vector2(widest, lines.Length * LineHeight(size));
    }

    /// <summary>The distinct code points of <paramref name="text"/> that <paramref name="drawingFont"/> draws.</summary>
    public IEnumerable<int> CodepointsDrawnBy(string text, Font drawingFont)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (ResolveFont(rune.Value) == drawingFont)
            {
                yield return rune.Value;
            }
        }
    }

    public override string ToString() => $"Font {Name}";

    private static bool IsControl(int codepoint) => codepoint < 0x20;

    internal static Font LoadDefault()
    {
        if (TryLoadFile(DefaultFontPath, out var font, out var error))
        {
            return font;
        }

        EngineLog.Error($"The default font \"{DefaultFontPath}\" could not be loaded ({error}); install fonts-dejavu-core. Text is measured with a fixed-width stand-in.");
        return Load(FixedWidthFont.Build(), "FixedWidth");
    }

}
