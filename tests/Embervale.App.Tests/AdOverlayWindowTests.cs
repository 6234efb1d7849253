/*
 * Runs the app in a real 1280x720 window, presents one interstitial and follows it until a
 * simulated click closes it. Evidence comes from two places: pixels read back from the backend and
 * the UI draw commands of the last frame. A frame captured before the ad is the yardstick for both
 * the dimming and the later return to normal. The helpers at the end drive the loop up to a
 * condition and reduce screen areas to a colour, a mean brightness or a share of matching pixels.
 */
using Embervale.App;
using Embervale.App.Dev;
using Embervale.Client.Services;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.UI;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.App.Tests;

/// <summary>An interstitial on the ad overlay in a real window: dimmed game, card, title, countdown, and a close that takes it away.</summary>
[Trait("Category", "Window")]
public sealed class AdOverlayWindowTests : IDisposable
{
    public const string ShotPath = "/tmp/ad-overlay.png";
    /// <summary>
    /// The largest difference per colour channel that still counts as the same colour, about 15
    /// steps out of 255.
    /// </summary>
    private const float Tolerance = 0.06f;
    /// <summary>
    /// The title is long enough to wrap on the card, and the 2 is what the countdown text "Close in
    /// 2 s" is checked against.
    /// </summary>
    private static readonly AdPresentation Ad = new("Interstitial_Android", "interstitial", "Skyreach Tactics: now in early access", 2, "", 0);

    private readonly TempFolder _folder = new("ad-window");

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public async Task TheInterstitialOverlayDimsTheGameShowsItsCardAndClosesOnTheButton()
    {
        using var host = new AppHost(AppOptions.Parse(new[] { "--scene", "Showcase", "--data-dir", _folder.Path, "--window", "1280x720" }), TextWriter.Null);
        host.Start();
        // The showcase's hand-drawn panel is a UI source of its own drawn after every canvas; the game's screens
        // are all canvases, which the ad covers.
        SceneObject.Find("Overlay")!.GetComponent<DevOverlay>()!.Enabled = false;
        var loop = new GameLoop(host.Runtime!);
        loop.Run(5);
        // Has to be read before the ad is presented, as both brightness comparisons use it.
        var before = host.Backend!.ReadPixels()!;
        var presenter = new AdOverlayPresenter(host.Runtime!);

        // Not awaited yet: frames advance only when this test runs the loop, so waiting here would
        // leave nothing to drive the countdown or deliver the click.
        var show = presenter.PresentAsync(Ad);
        loop.Run(5);
        Assert.True(host.SaveScreenshot(ShotPath));
        var frame = host.Backend.ReadPixels()!;
        var overlay = presenter.Showing!;
        var commands = host.Renderer!.LastUI.Commands;

        // Outside the card the game shows through the backdrop, darkened to about a quarter.
        var card = RectTransformUtility.WorldBounds(overlay.Card.RectTransform);
        // A strip to the left of the card, ending 20 pixels short of it. With the card at x = 400
        // it spans 20 to 380.
        var margin = new RectF(20, 20, card.X - 40, 680);
        var (dimmed, lit) = (Brightness(frame, margin), Brightness(before, margin));
        // Against an almost black scene the ratio below would prove nothing.
        Assert.True(lit > 0.1f, $"the game behind is too dark ({lit:F2}) to see the backdrop on");
        Assert.InRange(dimmed, lit * 0.12f, lit * 0.35f);

        // A title longer than the card wraps: text commands a line.
        var lines = commands.Where(c => c.Kind == UIDrawCommandKind.Text && c.Text is { Length: > 0 } t && Ad.Title.Contains(t.Trim(), StringComparison.Ordinal)).ToList();
        // Bold is drawn twice, a pixel apart.
        Assert.Equal(Ad.Title, string.Join(" ", lines.Select(c => c.Text!.Trim()).Distinct()));
        var title = RectTransformUtility.WorldBounds(overlay.TitleText.RectTransform);
        Assert.All(lines, c => Assert.True(card.Contains(c.Bounds.Center), $"the title line \"{c.Text}\" is not on the card"));
        // Glyphs are counted as whatever differs from the card's colour within the title's bounds.
        Assert.True(Fraction(frame, title, c => !Near(c, AdOverlay.CardColor)) > 0.04f, "the title shows almost no glyph pixels");
        Assert.Contains(commands, c => c.Text == "Close in 2 s");
        // A band ten pixels high just under the title, inset from the card's sides, where nothing
        // but the card should show.
        var plain = new RectF(card.X + 8, title.YMax + 4, card.Width - 16, 10);
        Assert.True(Fraction(frame, plain, c => Near(c, AdOverlay.CardColor)) > 0.95f, "the card is not its colour");
        var button = RectTransformUtility.WorldBounds(overlay.CloseButton.RectTransform);
        Assert.False(overlay.CloseButton.IsInteractable());
        // Sampled while the button is still disabled, to be compared with the same spot after the
        // countdown.
        var sleeping = Pixel(frame, button.X + 4, button.Center.Y);

        // At most 600 frames; the limit keeps a stuck countdown from hanging the test.
        RunUntil(loop, () => overlay.CountdownEnded, 600);
        loop.Run(10);
        var awake = Pixel(host.Backend.ReadPixels()!, button.X + 4, button.Center.Y);
        Assert.True(Near(awake, AdOverlay.ButtonColor), $"the woken close button shows {awake.ToHtml()}");
        Assert.False(Near(sleeping, awake), "the close button looked the same asleep and awake");

        // The press and the release are separated by two frames, so the UI sees the button held
        // before it is let go.
        var pointer = new SimulatedInput();
        InputService.Current.Source = pointer;
        pointer.PressMouse(button.Center);
        loop.Run(2);
        pointer.ReleaseMouse();
        RunUntil(loop, () => show.IsCompleted, 60);
        loop.Run(3);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(new AdShowOutcome(true), await show);
        Assert.Null(presenter.Showing);
        // A band instead of an exact match, as the game has gone on running since the first
        // capture.
        Assert.InRange(Brightness(host.Backend.ReadPixels()!, margin), lit * 0.8f, lit * 1.25f);
    }

    private static void RunUntil(GameLoop loop, Func<bool> condition, int maxFrames)
    {
        // One run: a loop measures each frame from the one before, so runs of one frame would see no time pass.
        loop.ShouldStop = condition;
        loop.Run(maxFrames);
        // Cleared so that later plain runs last their full number of frames. The condition is then
        // evaluated once more, so it must still hold after the loop has stopped.
        loop.ShouldStop = null;
        Assert.True(condition(), "the overlay did not get there in time");
    }

    /// <summary>
    /// Takes UI coordinates, where y grows downwards, and flips them for GetPixel: in a frame 720
    /// high, y = 0 reads row 719. Points outside are clamped to the nearest edge pixel.
    /// </summary>
    private static Color Pixel(Texture2D frame, float x, float y)
        => frame.GetPixel(Math.Clamp((int)x, 0, frame.Width - 1), Math.Clamp(frame.Height - 1 - (int)y, 0, frame.Height - 1));

    /// <summary>
    /// Averages the three colour channels over every fifth pixel in both directions, so a 10 by 10
    /// area gives four samples. An empty area gives 0.
    /// </summary>
    private static float Brightness(Texture2D frame, RectF rect)
    {
        double sum = 0;
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y += 5)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x += 5)
            {
                var c = Pixel(frame, x, y);
                sum += (c.R + c.G + c.B) / 3f;
                count++;
            }
        }

        return count == 0 ? 0 : (float)(sum / count);
    }

    /// <summary>
    /// Tests each pixel lying wholly inside the area: x from 10.3 to 14.8 covers columns 11 to 13.
    /// An empty area gives 0, which fails the "more than" checks above instead of passing them.
    /// </summary>
    private static float Fraction(Texture2D frame, RectF rect, Func<Color, bool> test)
    {
        int hits = 0, total = 0;
        for (var y = (int)MathF.Ceiling(rect.Y); y < (int)rect.YMax; y++)
        {
            for (var x = (int)MathF.Ceiling(rect.X); x < (int)rect.XMax; x++)
            {
                total++;
                hits += test(Pixel(frame, x, y)) ? 1 : 0;
            }
        }

        return total == 0 ? 0 : (float)hits / total;
    }

    private static bool Near(Color a, Color b)
        => Math.Abs(a.R - b.R) < Tolerance && Math.Abs(a.G - b.G) < Tolerance && Math.Abs(a.B - b.B) < Tolerance;
}
