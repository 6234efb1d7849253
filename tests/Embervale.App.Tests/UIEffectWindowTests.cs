/*
 * Draws UIAddon effects in a real window and holds the result against a CPU rendering of the same
 * draw list. A test starts a headless host, opens the Raylib backend, installs FrameRenderer to
 * join the two, lays out a canvas with Place or Label, and steps three frames. It then reads the
 * window's pixels, passes UISystem's draw list to UIEffectReference.Render, and lets Compare
 * measure the difference over the whole frame. Spot checks follow, because two renderings could
 * agree and still both lack the effect. Layout coordinates count up from the bottom-left corner,
 * and Pixel turns them into image rows.
 */
using System.Numerics;
using Art.UI;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;
using Xunit.Abstractions;

namespace Embervale.App.Tests;

/// <summary>The UI effect shader on the GPU beside the unaffected originals, against the CPU reference of the same maths.</summary>
[Trait("Category", "Window")]
public sealed class UIEffectWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The window, the backdrop and the reference share this size. Compare walks both pixel arrays
    /// with one index, so a differing size would pair up the wrong pixels.
    /// </summary>
    private const int Width = 400;
    private const int Height = 300;
    /// <summary>
    /// Serves as the backdrop's tint, as the reference's background and as the colour that Inked
    /// counts as bare, so the three have to stay equal.
    /// </summary>
    private static readonly Color Background = new(0.2f, 0.22f, 0.26f);

    private readonly TempFolder _folder = new("ui-effects");
    /// <summary>
    /// Filled in by the test itself, so both fields may still be null in Dispose when a test fails
    /// early or opens no window.
    /// </summary>
    private HeadlessHost? _host;
    private RaylibBackend? _backend;

    /// <summary>
    /// The host goes first because its runtime draws through the backend; the backend is closed
    /// once nothing steps frames any more.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _backend?.Dispose();
        _folder.Dispose();
    }

    [WindowFact]
    public void GreyscaleTintAndBlurDrawLikeTheReferenceBesideTheirOriginals()
    {
        _host = HeadlessHost.Start();
        _backend = RaylibBackend.Open(Width, Height, "Embervale UI effects", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        using var log = new LogCapture();
        var root = new SceneObject("Canvas", rectTransform: true);
        root.AddComponent<Canvas>();
        // A white texture multiplied by Background gives a plain area over the whole window, so
        // pixels beside the images have a known colour.
        Place(root, "Backdrop", new Vector2(0, 0), new Vector2(Width, Height), Texture2D.White).Color = Background;
        var picture = Picture();
        var panel = Panel();

        // Top row: greyscale; middle row: filled with a tint at 60 %; bottom: a blur that spreads past the edges.
        Place(root, "Original", new Vector2(40, 200), new Vector2(64, 64), picture);
        // An effect sits at the same height as its original and differs in x, here 160 against 40,
        // so one screenshot shows them side by side.
        var grey = Place(root, "Greyscale", new Vector2(160, 200), new Vector2(64, 64), picture).SceneObject.AddComponent<UIAddon>();
        grey.effectMode = EffectMode.Grayscale;
        Place(root, "Original tint", new Vector2(40, 112), new Vector2(64, 64), picture);
        var tintedImage = Place(root, "Tinted", new Vector2(160, 112), new Vector2(64, 64), picture);
        tintedImage.Color = new Color(1f, 0.55f, 0.1f);
        var tint = tintedImage.SceneObject.AddComponent<UIAddon>();
        tint.colorMode = ColorMode.Fill;
        tint.colorFactor = 0.6f;
        Place(root, "Original panel", new Vector2(40, 24), new Vector2(96, 64), panel);
        var blur = Place(root, "Blurred panel", new Vector2(200, 24), new Vector2(96, 64), panel).SceneObject.AddComponent<UIAddon>();
        blur.blurMode = BlurMode.DetailBlur;
        blur.advancedBlur = true;
        blur.blurFactor = 1f;
        _host.StepFrames(3);

        var frame = _backend.ReadPixels()!;
        // Built after the last step with no change to the scene in between, so the list describes
        // the same layout as the pixels just read.
        var list = UISystem.Current.BuildDrawList();
        var reference = UIEffectReference.Render(list, Width, Height, Background);
        var shot = _folder.Combine("ui-effects.png");
        File.WriteAllBytes(shot, frame.EncodePng());
        File.WriteAllBytes(_folder.Combine("ui-effects-reference.png"), reference.EncodePng());
        File.Copy(shot, "/tmp/ui-effects.png", overwrite: true);

        Assert.Empty(log.Errors);
        // One shader command for each of the three UIAddon components; the backdrop and the three
        // originals must go without.
        Assert.Equal(3, list.Span.ToArray().Count(c => c.Shader is not null));
        var (mean, worst, over) = Compare(frame, reference);
        output.WriteLine($"GPU vs reference: mean {mean:F3}/255, worst {worst}/255, {over:P3} of pixels off by more than 8; screenshot {shot}");
        // The frame has 120,000 pixels, so fewer than 600 may be off by more than 8. The mean
        // catches a slight shift over the whole picture, which that count would miss.
        Assert.True(over < 0.005 && mean < 1.5, $"GPU vs reference: mean {mean:F2}/255, worst {worst}/255, {over:P2} of pixels off by more than 8");

        // The effects did what they say: grey is grey, the tint pulls towards orange, the blur leaves the panel.
        var g = Pixel(frame, 160 + 8, 200 + 8);
        Assert.True(MathF.Abs(g.R - g.G) < 0.02f && MathF.Abs(g.G - g.B) < 0.02f, $"the greyscale image shows {g.ToHtml()}");
        // 56 up in a 64 pixel image is the eighth row from the top, inside the red quarter. An
        // image drawn upside down would show blue here and fail.
        var o = Pixel(frame, 40 + 8, 200 + 56);
        Assert.True(o.R > 0.8f && o.G < 0.2f, $"the original shows {o.ToHtml()}, not its red corner");
        var t = Pixel(frame, 160 + 48, 112 + 8);
        Assert.True(t.R > 0.55f && t.G > 0.3f && t.B < 0.6f, $"the tinted image shows {t.ToHtml()}");
        // Both samples lie 4 pixels left of their panel at half its height. The plain one must
        // still be the backdrop, which leaves the blur as the reason for the other's different
        // colour.
        var outside = Pixel(frame, 200 - 4, 24 + 32);
        var plainOutside = Pixel(frame, 40 - 4, 24 + 32);
        Assert.NotEqual(plainOutside.ToHtml(), outside.ToHtml());
        Assert.Equal(Background.ToHtml(), plainOutside.ToHtml());
    }

    [WindowFact]
    public void EffectsOnTextDrawLikeTheReferenceAndTheBlurSpreadsPastTheGlyphs()
    {
        _host = HeadlessHost.Start();
        _backend = RaylibBackend.Open(Width, Height, "Embervale text effects", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        using var log = new LogCapture();
        var root = new SceneObject("Canvas", rectTransform: true);
        root.AddComponent<Canvas>();
        Place(root, "Backdrop", new Vector2(0, 0), new Vector2(Width, Height), Texture2D.White).Color = Background;

        // Top: greyscale with half the colour; middle: filled with the text's orange at 60 %; bottom: blurred.
        var grey = Label(root, "Greyscale", new Vector2(20, 200), new Color(0.2f, 0.9f, 0.3f)).SceneObject.AddComponent<UIAddon>();
        grey.effectMode = EffectMode.Grayscale;
        grey.colorFactor = 0.5f;
        var tint = Label(root, "Tinted", new Vector2(20, 112), new Color(1f, 0.55f, 0.1f)).SceneObject.AddComponent<UIAddon>();
        tint.colorMode = ColorMode.Fill;
        tint.colorFactor = 0.6f;
        // Carries an addon with the blur switched off, so this label too falls under the check
        // below that no plain text command remains, and it differs from its neighbour just in the
        // blur settings.
        var sharp = Label(root, "Sharp", new Vector2(20, 24), Color.White).SceneObject.AddComponent<UIAddon>();
        sharp.blurMode = BlurMode.None;
        var blur = Label(root, "Blurred", new Vector2(200, 24), Color.White).SceneObject.AddComponent<UIAddon>();
        blur.blurMode = BlurMode.DetailBlur;
        blur.advancedBlur = true;
        blur.blurFactor = 1f;
        _host.StepFrames(3);

        var frame = _backend.ReadPixels()!;
        var list = UISystem.Current.BuildDrawList();
        var reference = UIEffectReference.Render(list, Width, Height, Background);
        var shot = _folder.Combine("text-effects.png");
        File.WriteAllBytes(shot, frame.EncodePng());
        File.WriteAllBytes(_folder.Combine("text-effects-reference.png"), reference.EncodePng());
        // File.Copy does not create missing folders, so the target has to exist first;
        // CreateDirectory does nothing if it is already there.
        Directory.CreateDirectory("/tmp/engine-shots");
        File.Copy(shot, "/tmp/engine-shots/text-effects.png", overwrite: true);
        File.Copy(_folder.Combine("text-effects-reference.png"), "/tmp/engine-shots/text-effects-reference.png", overwrite: true);

        Assert.Empty(log.Errors);
        Assert.DoesNotContain(list.Span.ToArray(), c => c.Kind == UIDrawCommandKind.Text);
        var (mean, worst, over) = Compare(frame, reference);
        output.WriteLine($"GPU vs reference: mean {mean:F3}/255, worst {worst}/255, {over:P3} of pixels off by more than 8; screenshot {shot}");
        Assert.True(over < 0.005 && mean < 1.5, $"GPU vs reference: mean {mean:F2}/255, worst {worst}/255, {over:P2} of pixels off by more than 8");

        // The same word sharp and blurred: the blur lights pixels around the glyphs that the sharp one leaves bare.
        var sharpInk = Inked(frame, new RectF(20, 24, 160, 56));
        var blurInk = Inked(frame, new RectF(200, 24, 160, 56));
        Assert.True(blurInk > sharpInk * 1.3, $"the blurred text inks {blurInk} pixels, the sharp one {sharpInk}");
        // Glyph edges mix with the darker backdrop, so the pixel with the highest channel sum
        // stands for a fully covered one, where the fill colour can be judged.
        var tinted = Brightest(frame, new RectF(20, 112, 160, 56));
        Assert.True(tinted.R > 0.9f && tinted.G is > 0.5f and < 0.85f && tinted.B < 0.6f, $"the filled text's fullest pixel is {tinted.ToHtml()}");
    }

    private static Text Label(SceneObject root, string name, Vector2 min, Color color)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(root.Transform, worldPositionStays: false);
        // With anchors and pivot at zero, AnchoredPosition is the distance from the canvas's
        // bottom-left corner to the label's, so the test can reuse the same numbers as pixel
        // coordinates.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(160, 56);
        rt.AnchoredPosition = min;
        var text = obj.AddComponent<Text>();
        text.FontSize = 36;
        text.Color = color;
        text.Value = "Ember";
        // Keeps the word on one line even if it is wider than the 160 pixel box.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    private static int Inked(Texture2D frame, RectF area)
    {
        var n = 0;
        // Adds up the differences of the three colour channels. A pixel 0.04 lighter in each comes
        // to 0.12 and counts, while one 0.01 lighter comes to 0.03 and does not.
        ForEachPixel(frame, area, c => n += Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 0.06f ? 1 : 0);
        return n;
    }

    private static Color Brightest(Texture2D frame, RectF area)
    {
        // Starting from black means an empty area returns black. The strict comparison keeps the
        // first of several equally bright pixels.
        var best = Color.Black;
        ForEachPixel(frame, area, c => best = c.R + c.G + c.B > best.R + best.G + best.B ? c : best);
        return best;
    }

    private static void ForEachPixel(Texture2D frame, RectF area, Action<Color> visit)
    {
        // Start edges are included and end edges are not: a box at 20, 24 of 160 by 56 visits x 20
        // to 179 and y 24 to 79. Nothing is clamped, so the area has to lie within the frame.
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                visit(Pixel(frame, x, y));
            }
        }
    }

    private static RawImage Place(SceneObject root, string name, Vector2 min, Vector2 size, Texture2D texture)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(root.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = min;
        var image = obj.AddComponent<RawImage>();
        image.Texture = texture;
        // Returns the image rather than its object, so a caller can set the colour and still reach
        // the object to add an effect.
        return image;
    }

    /// <summary>Four coloured quarters (red top-left) with a white ring and a transparent rim.</summary>
    private static Texture2D Picture()
    {
        var t = new Texture2D(64, 64, "Picture");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var c = (x < 32, y < 32) switch
                {
                    (true, true) => new Color(0.9f, 0.1f, 0.1f),
                    (false, true) => new Color(0.1f, 0.8f, 0.2f),
                    (true, false) => new Color(0.15f, 0.3f, 0.9f),
                    _ => new Color(0.95f, 0.85f, 0.1f),
                };
                // Measures from the pixel's centre, so columns 31 and 32 are both half a pixel
                // from the middle and the ring comes out symmetrical.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                if (d is > 12 and < 17)
                {
                    c = Color.White;
                }

                // Comes last so that it overrides the quarter's colour: columns and rows 0, 1, 62
                // and 63 become transparent.
                if (x < 2 || y < 2 || x > 61 || y > 61)
                {
                    c = Color.Clear;
                }

                t.SetPixel(x, y, c);
            }
        }

        return t;
    }

    /// <summary>Stripes and a light frame: what a blurred backdrop panel might show.</summary>
    private static Texture2D Panel()
    {
        var t = new Texture2D(48, 32, "Panel");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 48; x++)
            {
                var frame = x < 2 || y < 2 || x > 45 || y > 29;
                // Stripes are four pixels wide: columns 4 to 7 give 1 and are pink, 8 to 11 give 2
                // and are blue. The frame hides the first two columns of the first stripe.
                t.SetPixel(x, y, frame ? new Color(0.95f, 0.95f, 0.8f) : (x / 4) % 2 == 0 ? new Color(0.1f, 0.5f, 0.7f) : new Color(0.8f, 0.3f, 0.5f));
            }
        }

        return t;
    }

    /// <summary>
    /// Image rows count down from the top, so in a 300 pixel high frame a yUp of 0 reads row 299
    /// and 208 reads row 91.
    /// </summary>
    private static Color Pixel(Texture2D frame, int x, int yUp) => frame.GetPixel(x, frame.Height - 1 - yUp);

    private static (double Mean, int Worst, double Over) Compare(Texture2D a, Texture2D b)
    {
        long sum = 0;
        var worst = 0;
        var over = 0;
        var n = a.Width * a.Height;
        for (var i = 0; i < n; i++)
        {
            var d = 0;
            for (var ch = 0; ch < 3; ch++)
            {
                // A pixel's difference is that of its worst colour channel; alpha is left out.
                // Differences of 2, 0 and 9 give 9, which counts as over the limit of 8.
                d = Math.Max(d, Math.Abs(a.Pixels[(i * 4) + ch] - b.Pixels[(i * 4) + ch]));
            }

            sum += d;
            worst = Math.Max(worst, d);
            over += d > 8 ? 1 : 0;
        }

        // The casts come before the divisions, since whole-number division would turn the fraction
        // of pixels over the limit into zero.
        return ((double)sum / n, worst, (double)over / n);
    }
}
