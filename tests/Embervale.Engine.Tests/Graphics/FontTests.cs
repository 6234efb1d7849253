/*
 * Checks font loading, metrics, text measuring and the fallback to other fonts. Most tests read
 * the default font from its file; others parse a small fixed-width font built in memory, whose few
 * glyphs make fallback easy to provoke. Measuring and glyph lookup are tested together, since a
 * character's advance comes from whichever font ends up showing it. Bad font data is tried both
 * through the call that throws and through the one that logs and falls back.
 */
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Graphics;

public sealed class FontTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DefaultFontReadsMetricsAndGlyphsFromTheFile()
    {
        var font = Font.Default;
        Assert.Equal("DejaVuSans", font.Name);
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('Ж'));
        Assert.False(font.HasGlyph('你'));
        // DejaVu Sans: 'A' advances 1401 units, space 651, at 2048 units per em.
        Assert.Equal(1401f * 32 / 2048, font.GetAdvance('A', 32), 3);
        // Advances scale from font units to the asked size: 651 * 32 / 2048 is about 10.17.
        Assert.Equal(651f * 32 / 2048, font.GetAdvance(' ', 32), 3);
        Assert.True(font.Ascent(32) > 0 && font.Descent(32) > 0);
        // Not an equality, because a font may ask for an extra gap between lines.
        Assert.True(font.LineHeight(32) >= font.Ascent(32) + font.Descent(32));
    }

    [Theory]
    [InlineData("Embervale", 20f)]
    [InlineData("Hello, world!", 13.5f)]
    [InlineData("Ünïcödé ΑΒΓ", 40f)]
    public void WidthIsTheSumOfAdvancesAndScalesWithSize(string text, float size)
    {
        var font = Font.Default;
        // Summing by rune, not by char, keeps a character stored as two chars from being counted
        // twice.
        var sum = text.EnumerateRunes().Sum(r => font.GetAdvance(r.Value, size));
        Assert.Equal(sum, font.MeasureWidth(text, size), 3);
        Assert.Equal(font.MeasureWidth(text, size) * 2, font.MeasureWidth(text, size * 2), 2);
    }

    [Fact]
    public void CharactersTheFontLacksComeFromTheFallbackChain()
    {
        var font = Font.Default;
        var fallback = font.ResolveFont('你');
        Assert.NotSame(font, fallback);
        Assert.True(fallback.HasGlyph('你'));
        Assert.True(font.CanShow('你'));
        Assert.Same(font, font.ResolveFont('a'));
        // Two characters at size 30 come to about 60, so 40 leaves room for narrower fallback
        // fonts.
        Assert.True(font.MeasureWidth("你好", 30) > 40, "CJK glyphs are roughly an em wide each");
    }

    [Fact]
    public void AFontsOwnFallbacksComeBeforeTheDefaultChainAndChangesTakeEffect()
    {
        var stub = Font.Load(FixedWidthFont.Build(), "Stub");
        var font = Font.Load(File.ReadAllBytes(Font.DefaultFontPath), "DejaVu");
        // The font above is a separate load of the default file, so the default chain gives a
        // different object even where the glyphs are the same.
        Assert.NotSame(font, stub.ResolveFont('Ж'));
        stub.Fallbacks.Add(font);
        Assert.Same(font, stub.ResolveFont('Ж'));
        Assert.Equal(font.GetAdvance('Ж', 10), stub.GetAdvance('Ж', 10));
        Assert.Same(stub, stub.ResolveFont('a'));
        // A lookup has just been answered from this list, so a remembered answer would make the
        // next check fail.
        stub.Fallbacks.Clear();
        Assert.NotSame(font, stub.ResolveFont('Ж'));
    }

    [Fact]
    public void MultiLineMeasureUsesTheWidestLineAndOneLineHeightPerLine()
    {
        var font = Font.Default;
        var size = font.MeasureText("ab\nabcd\n", 10);
        Assert.Equal(font.MeasureWidth("abcd", 10), size.X, 3);
        // The trailing line break opens an empty third line, which counts towards the height.
        Assert.Equal(font.LineHeight(10) * 3, size.Y, 3);
    }

    [Fact]
    public void BuiltFixedWidthFontParses()
    {
        var font = Font.Load(FixedWidthFont.Build(), "Fixed");
        Assert.True(font.HasGlyph('a'));
        Assert.False(font.HasGlyph('é'));
        // Five characters of half an em each: 5 * 20 / 2 = 50.
        Assert.Equal(50f, font.MeasureWidth("abcde", 20), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void BrokenFontBytesAreRejectedWithAReason(int length)
    {
        // Covers empty data, eleven zero bytes, and the first 200 bytes of a real font, where the
        // beginning is valid but the data it refers to is cut off.
        var bytes = length == 200 ? File.ReadAllBytes(Font.DefaultFontPath)[..200] : new byte[length];
        var ex = Assert.Throws<InvalidDataException>(() => Font.Load(bytes, "broken"));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void AMissingOrBrokenFontLogsOneErrorAndGivesTheDefault()
    {
        using var log = new LogCapture();
        // Null stands for a file that wasn't found. Each call must add one error naming its path,
        // in call order, and still return a usable font.
        Assert.Same(Font.Default, Font.LoadOrDefault(null, "Fonts/nowhere.ttf"));
        Assert.Same(Font.Default, Font.LoadOrDefault(new byte[] { 1, 2, 3 }, "Fonts/garbage.ttf"));
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("Fonts/nowhere.ttf", log.Errors[0]);
        Assert.Contains("Fonts/garbage.ttf", log.Errors[1]);
    }
}
