/*
 * Runs the application in-process with command-line arguments and checks its exit codes, messages
 * and recorded drawing. Tests of the outcome call AppHost.Run with string writers, while tests of
 * the picture build an AppHost, call Start and then RunLoop, and read the last frame's commands
 * from the headless backend. Each test keeps its data and logs in its own temporary folder.
 */
using Embervale.App;
using Embervale.App.Dev;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.App.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _folder = new("app");

    private string Data => _folder.Path;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void HeadlessRunDrawsTheStartSceneAndSkipsTheScreenshotWithAMessage()
    {
        var output = new StringWriter();
        // The screenshot is requested although nothing is rendered, so the run must still succeed,
        // explain the skip and leave no file behind.
        var code = AppHost.Run(new[] { "--headless", "--scene", "Showcase", "--frames", "3", "--data-dir", Data, "--screenshot", Path.Combine(Data, "s.png") }, output, TextWriter.Null);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("ran 3 frames", output.ToString());
        Assert.Contains("Screenshot skipped", output.ToString());
        Assert.False(File.Exists(Path.Combine(Data, "s.png")));
        Assert.True(File.Exists(Path.Combine(Data, "logs", "embervale.log")));
    }

    [Fact]
    public void HeadlessLayoutMatchesTheStartScene()
    {
        using var host = new AppHost(AppOptions.Parse(new[] { "--headless", "--scene", "Showcase", "--frames", "2", "--data-dir", Data, "--window", "1024x600" }), TextWriter.Null);
        host.Start();
        host.RunLoop();
        var backend = (HeadlessBackend)host.Backend!;
        Assert.Equal(2, backend.LastScenes.Count);
        // The order matters: the preview camera draws into its texture first, then the main camera
        // draws to the screen and so has no target texture.
        var (preview, main) = (backend.LastScenes[0], backend.LastScenes[1]);
        Assert.NotNull(preview.Camera.TargetTexture);
        Assert.Null(main.Camera.TargetTexture);
        Assert.Contains(main.Draws, d => d.Mesh == Mesh.Cube);
        var overlay = SceneObject.Find("Overlay")!.GetComponent<DevOverlay>()!;
        // Start and Count mark the overlay's own slice of the frame's UI commands, which keeps
        // other UI sources out of the panel checks.
        var own = backend.LastUI.Skip(overlay.LastCommands.Start).Take(overlay.LastCommands.Count).ToList();
        var texts = own.Where(c => c.Kind == UIDrawCommandKind.Text).ToList();
        Assert.Contains(texts, t => t.Text == overlay.NativeText);
        // ClippedText is exempt because its bounds may pass the panel's edge; every other overlay
        // text must lie inside.
        Assert.All(texts.Where(t => t.Text != overlay.ClippedText), t => Assert.True(Inside(overlay.PanelRect, t.Bounds), $"\"{t.Text}\" at {t.Bounds} leaves the panel"));
        Assert.Contains(backend.LastUI, c => c.Kind == UIDrawCommandKind.Text && c.Text!.Contains("冒险"));
        // The first quad not drawn with the plain white texture is the emblem. Its width of 128
        // shows that the real image was loaded and not the Missing texture.
        var emblem = own.First(c => c.Kind == UIDrawCommandKind.Quad && c.Texture != Texture2D.White);
        Assert.NotSame(Texture2D.Missing, emblem.Texture);
        Assert.Equal(128, emblem.Texture!.Width);
    }

    [Fact]
    public void TheMemoryCheckSceneRunsOnItsOwnAndSaysWhyItHasNoUnits()
    {
        using var host = new AppHost(AppOptions.Parse(new[] { "--headless", "--scene", "MemoryCheck", "--frames", "30", "--data-dir", Data }), TextWriter.Null);
        host.Start();
        host.RunLoop();

        var checker = SceneObject.Find("MemoryCheck")!.GetComponent<Scenes.Test.MemoryCheck.MemoryChecker>()!;
        Assert.True(checker.IsReady);
        // Without units the checker reports exactly one row, and that row is an error.
        Assert.True(Assert.Single(checker.autoChecker!.Rows).IsError);
        var backend = (HeadlessBackend)host.Backend!;
        Assert.Contains(backend.LastUI, c => c.Kind == UIDrawCommandKind.Text && c.Text!.StartsWith("System: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingStartSceneIsAStartupFailure()
    {
        var err = new StringWriter();
        // The scene name must reach the error writer, so the user can see which name was wrong.
        var code = AppHost.Run(new[] { "--headless", "--frames", "1", "--data-dir", Data, "--scene", "NoSuchScene" }, TextWriter.Null, err);
        Assert.Equal(ExitCodes.StartupFailed, code);
        Assert.Contains("NoSuchScene", err.ToString());
    }

    [Fact]
    public void QuitWhenReadyWithoutTheLobbyIsAStartupFailureThatSaysSo()
    {
        var err = new StringWriter();
        // Showcase never draws the lobby, so the three frames run out before the program is ready
        // and the run counts as a failed start.
        var code = AppHost.Run(new[] { "--headless", "--scene", "Showcase", "--frames", "3", "--quit-when-ready", "--data-dir", Data }, TextWriter.Null, err);
        Assert.Equal(ExitCodes.StartupFailed, code);
        Assert.Contains("lobby was not drawn", err.ToString());
    }

    /// <summary>
    /// Covers an unset DISPLAY and one naming a display that is not expected to exist.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplayTheWindowFailsWithWhatToDo(string? badDisplay)
    {
        // Environment variables belong to the whole process, so both are saved here and restored
        // in the finally block even when an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", badDisplay);
        // Cleared in both cases, or the window could open through Wayland and the expected failure
        // would not happen.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var err = new StringWriter();
            var code = AppHost.Run(new[] { "--scene", "Showcase", "--frames", "1", "--data-dir", Data }, TextWriter.Null, err);
            Assert.Equal(ExitCodes.NoWindow, code);
            Assert.Contains("xvfb-run -a -s \"-screen 0 1280x720x24\" ./run", err.ToString());
            Assert.Contains("--headless", err.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Touching edges count as inside: an inner rectangle equal to the outer one passes.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner)
        => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
