/*
 * Opens the game in a real window at two sizes and checks the splash and then the lobby. Each test
 * calls Render, which starts the client setup, and RenderWith, which hosts the Start scene and
 * registers the UI for drawing. Walk then steps frames by hand through RunUntil. The content
 * object holds the download open until Walk sets Release, so the splash stays up long enough to be
 * photographed.
 */
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>The splash during a download and the lobby, drawn in a real window at 16:9 and 4:3.</summary>
[Trait("Category", "Window")]
public sealed class StartScreensWindowTests
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "embervale-shots");

    [WindowFact]
    public void SplashAndLobbyAtSixteenByNine() => Render(1280, 720, "16x9");

    [WindowFact]
    public void SplashAndLobbyAtFourByThree() => Render(1024, 768, "4x3");

    // Synchronous throughout: the window's graphics context belongs to the thread that opened it.
    private static void Render(int width, int height, string label)
    {
        // One instance is shared by the setup and Walk: the setup downloads through it, and Walk
        // reads Downloading and sets Release on it.
        var content = new HeldDownloadContent();
        // Started on a pool thread, so its continuations do not need this thread, which is blocked
        // until the result arrives.
        var setup = Task.Run(() => GameClientSetup.StartAsync(content)).GetAwaiter().GetResult();
        try
        {
            RenderWith(setup, content, width, height, label);
        }
        finally
        {
            // Off this thread: the engine left its main-thread context here, which nothing pumps any more.
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private static void RenderWith(GameClientSetup setup, HeldDownloadContent content, int width, int height, string label)
    {
        Directory.CreateDirectory(ShotFolder);
        // Disposed when this method returns, after the UI source is unregistered and before Render
        // disposes the setup.
        using var host = setup.Host("--scene", "Start", "--window", $"{width}x{height}");
        host.Start();
        // The program does not yet hand the canvases to the renderer; the game's screens need it.
        var ui = Embervale.Engine.UI.UISystem.Current;
        UIRenderSources.Register(ui);
        try
        {
            Walk(host, content, width, label);
            // Requests still open would keep the server from stopping.
            RunUntil(new GameLoop(host.Runtime!), () => Network.NetworkHandler.InFlightCount == 0, 600);
        }
        finally
        {
            UIRenderSources.Unregister(ui);
        }
    }

    private static void Walk(AppHost host, HeldDownloadContent content, int width, string label)
    {
        var loop = new GameLoop(host.Runtime!);

        // The splash must be caught while the download is held, so Release stays false until its
        // picture and draw commands are checked.
        RunUntil(loop, () => content.Downloading, 600);
        loop.Run(10);
        var splash = Path.Combine(ShotFolder, $"splash-{label}.png");
        Assert.True(host.SaveScreenshot(splash));
        var splashFrame = host.Backend!.ReadPixels()!;
        Assert.True(DistinctColours(splashFrame) > 50, "the splash frame is blank or nearly so");
        Assert.Contains(host.Renderer!.LastUI.Commands, c => c.Kind == UIDrawCommandKind.Text && (c.Text ?? string.Empty).StartsWith("Downloading", StringComparison.Ordinal));

        content.Release = true;
        RunUntil(loop, () => GameManager.InstanceOrNull?.IsGameLoaded() == true, 1200);
        loop.Run(10);
        var lobby = Path.Combine(ShotFolder, $"lobby-{label}.png");
        Assert.True(host.SaveScreenshot(lobby));
        var texts = host.Renderer!.LastUI.Commands.Where(c => c.Kind == UIDrawCommandKind.Text).Select(c => c.Text ?? string.Empty).ToList();
        Assert.Contains("PLAY", texts);
        Assert.Contains(texts, t => t.StartsWith("Player ", StringComparison.Ordinal));
        // One pixel of slack on either side absorbs rounding: at width 1024 a text may span from
        // -1 to 1025. Empty texts are left out.
        Assert.All(host.Renderer.LastUI.Commands.Where(c => c.Kind == UIDrawCommandKind.Text && !string.IsNullOrEmpty(c.Text)),
            c => Assert.True(c.Bounds.X >= -1 && c.Bounds.XMax <= width + 1, $"\"{c.Text}\" leaves the screen at {c.Bounds}"));
    }

    private static void RunUntil(GameLoop loop, Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // assertion below evaluates it again, which also accepts a condition met by the very last
        // frame.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            loop.Run(1);
        }

        Assert.True(condition(), "the game did not get there in time");
    }

    /// <summary>
    /// Samples every fourth pixel in both directions, which is 320 x 180 points at 1280 x 720. A
    /// blank frame gives 1, and a hash collision can only lower the count.
    /// </summary>
    private static int DistinctColours(Texture2D frame)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < frame.Height; y += 4)
        {
            for (var x = 0; x < frame.Width; x += 4)
            {
                seen.Add(frame.GetPixel(x, y).ToHtml().GetHashCode());
            }
        }
        return seen.Count;
    }
}
