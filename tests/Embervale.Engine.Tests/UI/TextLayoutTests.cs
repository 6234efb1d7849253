using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host is started before the font below is
    /// loaded.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private readonly Font _mono = UIFixture.NewMonoFont();

    [Fact]
    public void RichTextTagsBecomeStyledSpans()
    {
        var spans = RichText.Parse("a<color=#FF0000>b<b>c</b></color><size=30>d</size><x>", Color.White, 20, false, true);

        // An unknown tag such as <x> stays as plain text, and closing a tag restores the style
        // before it, so <x> is white again.
        Assert.Equal(new[] { "a", "b", "c", "d", "<x>" }, spans.Select(s => s.Text));
        Assert.Equal(Color.Red, spans[1].Color);
        Assert.True(spans[2].Bold);
        Assert.Equal(Color.Red, spans[2].Color);
        Assert.Equal(30f, spans[3].Size);
        Assert.Equal(Color.White, spans[4].Color);
        // Source indices count visible characters, not markup: a, b, c and d come before this
        // span.
        Assert.Equal(4, spans[4].SourceIndex);
    }

    [Fact]
    public void WithoutRichTextTagsStayVisible()
    {
        var spans = RichText.Parse("<b>x</b>", Color.White, 20, false, false);
        Assert.Equal("<b>x</b>", Assert.Single(spans).Text);
    }

    [Fact]
    public void WordsWrapAtTheWidthAndLineFeedsBreak()
    {
        // Characters are 10 wide at size 20; the box holds 10 of them.
        var layout = Build("hello world again\nend", new RectF(0, 0, 100, 500), TextAnchor.UpperLeft);

        // "hello world" would need 110 of the 100 available. The space at the break stays in the
        // line's text but not in its width, hence 50 for "hello ". The line feed at index 17
        // belongs to no line, so "end" starts at 18.
        Assert.Equal(new[] { "hello ", "world ", "again", "end" }, layout.Lines.Select(l => l.Text));
        Assert.Equal(50f, layout.Lines[0].Width);
        Assert.Equal(new[] { 0, 6, 12, 18 }, layout.Lines.Select(l => l.StartIndex));
    }

    [Fact]
    public void LongWordsBreakBetweenCharacters()
    {
        var layout = Build("abcdefghijklmno", new RectF(0, 0, 50, 500), TextAnchor.UpperLeft);

        Assert.Equal(new[] { "abcde", "fghij", "klmno" }, layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void AlignmentAndLineSpacingPlaceLines()
    {
        var layout = TextLayout.Build(RichText.Parse("ab\ncd", Color.White, 20, false, false), _mono, 20, new RectF(0, 0, 100, 100), TextAnchor.MiddleCenter, 1.5f, true, true);

        // Lines are 20 high (ascent 16, descent 4) times 1.5; the block of 60 sits in the middle of 100.
        Assert.Equal(30f, layout.Lines[0].Height, 3);
        // Y grows upwards: the block's top is 50 + 60 / 2 = 80. The 10 added by the line spacing
        // is split evenly, so the baseline lies 5 + 16 below the top, at 59. X is (100 - 20) / 2 =
        // 40.
        Assert.Equal(80f, layout.Lines[0].Top, 3);
        Assert.Equal(40f, layout.Lines[0].X, 3);
        Assert.Equal(80f - 5f - 16f, layout.Lines[0].Baseline, 3);
        Assert.Equal(new Vector2(40, 59), layout.Lines[0].Runs[0].Origin);
    }

    [Fact]
    public void LinesBelowTheBottomAreTruncated()
    {
        var layout = Build("a\nb\nc\nd", new RectF(0, 0, 100, 45), TextAnchor.UpperLeft);
        // Two lines need 40 of the 45; a third would need 60.
        Assert.Equal(2, layout.Lines.Count);
    }

    [Fact]
    public void FallbackFontsMeasureGlyphsTheMainFontLacks()
    {
        var main = Font.Load(FixedWidthFont.Build(), "Latin only");
        Assert.False(main.HasGlyph('漢'));
        var fallbackSource = Font.DefaultFallbacks.FirstOrDefault(f => f.HasGlyph('漢'));
        // Whether a default fallback has the glyph depends on the machine, so without one the rest
        // is not checked.
        if (fallbackSource is null)
        {
            return;
        }

        main.Fallbacks.Add(fallbackSource);
        var width = main.MeasureWidth("漢", 20);

        Assert.Equal(fallbackSource.GetAdvance('漢', 20), width, 3);
        Assert.True(width > 10f);
    }

    [Fact]
    public void TextComponentReportsPreferredSizeAndDrawsRuns()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.At(ui.Canvas.Transform, "label", new Vector2(10, 10), new Vector2(100, 100));
        var text = UIFixture.Add<Text>(rt);
        text.Font = _mono;
        text.FontSize = 20;
        text.Value = "<color=red>red</color> plain words here";

        // The 20 visible characters make 200 on one line. At the rectangle's width of 100 they
        // wrap into "red plain " and "words here", two lines of 20.
        Assert.Equal(200f, text.PreferredWidth, 2);
        Assert.Equal(40f, text.PreferredHeight, 2);
        var commands = UISystem.Current.BuildDrawList().Commands;
        Assert.Equal("red", commands[0].Text);
        Assert.Equal(Color.Red, commands[0].Color);
        Assert.Equal(" plain ", commands[1].Text);
    }

    private TextLayout Build(string text, RectF rect, TextAnchor anchor)
        => TextLayout.Build(RichText.Parse(text, Color.White, 20, false, true), _mono, 20, rect, anchor, 1f, true, true);
}
