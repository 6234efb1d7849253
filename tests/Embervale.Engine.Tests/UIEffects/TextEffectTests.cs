/*
 * Checks a Text element that carries a TestEffect: its draw commands become quads of the text's
 * MainTexture, the atlas is kept while no new glyph is needed, and a CPU rendering shows the
 * expected colours. Each test builds its element with Label, then reads the draw list through
 * Commands or hands it to UIEffectReference. The constructor serves the shader source from memory,
 * so no file is read for it. Positions in the tests rest on Label putting the box at (10, 10).
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tests.UI;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.Tests.UIEffects;

/// <summary>UI effects on text: the glyphs become quads of the text's own atlas, which the effect then shades like an image.</summary>
public sealed class TextEffectTests : IDisposable
{
    private const int Width = 240;
    private const int Height = 80;
    private const string Shader = """
        #version 330
        #ifdef FRAGMENT
        uniform sampler2D texture0;
        uniform highp sampler2D _ParamTex;
        #endif
        """;

    private readonly UIFixture _ui = new(Width, Height);
    /// <summary>
    /// Must stay below _ui: field initialisers run in textual order, and a LogCapture attaches on
    /// construction to the runtime that is current then.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly Font _font = Font.LoadFileOrDefault(Font.DefaultFontPath);

    public TextEffectTests()
    {
        // The path is the shader name Hidden/Test with Shaders/ in front and .glsl behind.
        _ui.Host.Runtime.GetOrAddSystem<UIShaderLibrary>().LoadSource = path => path == "Shaders/Hidden/Test.glsl" ? Shader : null;
    }

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void TextWithAnEffectIsGlyphQuadsOfItsOwnAtlasInTheCellsTheFontsAdvancesGive()
    {
        var (text, effect) = Label("Wa g!", 24);

        var list = Commands();

        Assert.DoesNotContain(list, c => c.Kind == UIDrawCommandKind.Text);
        var quads = list.Where(c => c.Kind == UIDrawCommandKind.Quad).ToList();
        // Five characters but four quads, because the space has no ink.
        Assert.Equal(4, quads.Count);
        Assert.All(quads, q => Assert.Same(text.MainTexture, q.Texture));
        Assert.All(quads, q => Assert.Equal("Hidden/Test", q.Shader?.Asset.Name));
        Assert.NotSame(Texture2D.White, text.MainTexture);

        // Each glyph inside its cell: the pen starts at the left edge and moves on by each character's advance;
        // vertically between the descent below the baseline and the ascent above it.
        var baseline = text.CurrentLayout.Lines[0].Baseline + 10f;
        var pen = 10f;
        var cells = new List<(float Left, float Right)>();
        foreach (var ch in "Wa g!")
        {
            var advance = _font.GetAdvance(ch, 24);
            if (ch != ' ')
            {
                // The space gets no cell, so cells[i] pairs with quads[i], yet its advance still
                // moves the pen.
                cells.Add((pen, pen + advance));
            }

            pen += advance;
        }

        for (var i = 0; i < quads.Count; i++)
        {
            var b = quads[i].Bounds;
            // The slack of 2 lets ink overhang the advance a little, as glyph outlines may.
            Assert.True(b.XMin >= cells[i].Left - 2f && b.XMax <= cells[i].Right + 2f, $"glyph {i} spans {b.XMin:F1}..{b.XMax:F1}, outside its cell {cells[i]}");
            // Y grows upwards here, so the descent is subtracted from the baseline and the ascent
            // added.
            Assert.True(b.YMin >= baseline - _font.Descent(24) - 1f && b.YMax <= baseline + _font.Ascent(24) + 1f, $"glyph {i} spans {b.YMin:F1}..{b.YMax:F1} in y");
        }

        // The quads come in the order W, a, g, !, so index 2 is the g.
        Assert.True(quads[2].Bounds.YMin < baseline - 3f, "the g hangs below the baseline");
        Assert.Empty(_log.Errors);

        effect.Enabled = false;
        text.SetVerticesDirty();
        var plain = Commands();
        Assert.Equal("Wa g!", Assert.Single(plain, c => c.Kind == UIDrawCommandKind.Text).Text);
        Assert.DoesNotContain(plain, c => c.Kind == UIDrawCommandKind.Quad);
    }

    [Fact]
    public void TheAtlasIsRebuiltOnlyWhenTheTextNeedsAGlyphItLacks()
    {
        var (text, _) = Label("abc", 20);
        Commands();
        var atlas = text.MainTexture;

        text.Color = Color.Green;
        // The same three letters in another order and colour need no new glyph, so the texture
        // object must stay the same.
        text.Value = "cab";
        Commands();
        Assert.Same(atlas, text.MainTexture);

        text.Value = "cabd";
        Commands();
        Assert.NotSame(atlas, text.MainTexture);
    }

    [Fact]
    public void TheReferencePictureOfTextIsTheEffectsMathsOverTheGlyphsCoverageAndOnlyInsideTheText()
    {
        var (text, effect) = Label("Hello", 28);
        // Full greyscale and half the tint: the glyphs are white, so grey leaves them white and the red tint halves green and blue.
        var strengths = Texture2D.Solid(new Color(1f, 128f / 255f, 0f, 1f), "Strengths");
        effect.Material.SetShaderKeywords(["GRAYSCALE"]);
        effect.Material.SetTexture("_ParamTex", strengths);
        text.SetVerticesDirty();

        var frame = UIEffectReference.Render(UISystem.Current.BuildDrawList(), Width, Height, Color.Black);

        // The label spans 10 to 70 in height and starts at x = 10; one pixel of margin on each
        // side gives 9, 71 and 11 plus the width.
        var box = RectF.FromMinMax(new Vector2(9, 9), new Vector2(11 + _font.MeasureWidth("Hello", 28), 71));
        var inked = 0;
        var fullest = Color.Clear;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Flips the row so that y counts upwards like the box: y = 0 reads row 79.
                var c = frame.GetPixel(x, Height - 1 - y);
                if (c.R + c.G + c.B <= 0f)
                {
                    continue;
                }

                inked++;
                // Glyph edges are only partly covered and so darker; the reddest pixel is the one
                // nearest full coverage.
                fullest = c.R > fullest.R ? c : fullest;
                Assert.True(box.Contains(new Vector2(x + 0.5f, y + 0.5f)), $"ink at ({x}, {y}) is outside the text");
                Assert.True(c.R >= c.G && MathF.Abs(c.G - c.B) <= 1f / 255f, $"ink at ({x}, {y}) is {c.ToHtml()}, not a shade of the half tint");
            }
        }

        var s = 128f / 255f;
        // Without a minimum an empty picture would pass the loop above unchecked.
        Assert.True(inked > 150, $"only {inked} pixels are inked");
        // White mixed towards red by s keeps red at 1 and lowers green and blue to 1 - s, about
        // 0.498.
        Assert.Equal((1f, 1f - s, 1f - s), (fullest.R, fullest.G, fullest.B), new ColorTolerance(1.5f / 255f));
    }

    private (Text Text, TestEffect Effect) Label(string value, int size)
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, "Label", new Vector2(10, 10), new Vector2(220, 60));
        var text = UIFixture.Add<Text>(rt);
        text.Font = _font;
        text.FontSize = size;
        text.Color = Color.Red;
        text.Value = value;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return (text, UIFixture.Add<TestEffect>(rt));
    }

    private sealed class ColorTolerance(float within) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) <= within && MathF.Abs(a.Item2 - b.Item2) <= within && MathF.Abs(a.Item3 - b.Item3) <= within;

        /// <summary>
        /// Values that are merely close cannot be hashed alike, so all share one hash and Equals
        /// decides.
        /// </summary>
        public int GetHashCode((float, float, float) c) => 0;
    }

    private UIDrawCommand[] Commands() => UISystem.Current.BuildDrawList().Span.ToArray();
}
