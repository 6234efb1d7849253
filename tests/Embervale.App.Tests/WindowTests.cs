/*
 * Runs the Showcase scene in a real window and judges it by its pixels. The first test keeps
 * AppHost in the same process, so it can ask the overlay, the renderer's last UI commands and the
 * cameras where things should be, and then measures those rectangles with Fraction and Near. The
 * other two start Embervale.dll as a child process and go by its exit code, its output and, for
 * the screenshot, the saved file. Rectangles count up from the bottom of the window; Pixel
 * converts them to image rows.
 */
using System.Diagnostics;
using Embervale.App;
using Embervale.App.Dev;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.App.Tests;

/// <summary>Renders the start scene in a real window and checks the pixels against the layout.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Allowed difference per channel on a scale of 0 to 1, about 15 steps of 255.
    /// </summary>
    private const float Tolerance = 0.06f;
    private readonly TempFolder _folder = new("window");

    private string Data => _folder.Path;

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void StartSceneShowsTextImageAndModelWhereTheLayoutPutsThem()
    {
        using var host = new AppHost(AppOptions.Parse(new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", Data }), TextWriter.Null);
        host.Start();
        host.RunLoop();
        var renderer = host.Renderer!;
        var frame = host.Backend!.ReadPixels()!;
        Assert.True(host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "embervale-window-test.png")));
        Assert.Equal((1280, 720), (frame.Width, frame.Height));

        Assert.True(DistinctColours(frame) > 100, "the frame is blank or nearly so");
        var overlay = SceneObject.Find("Overlay")!.GetComponent<DevOverlay>()!;
        // LastCommands marks the overlay's run within the frame's command list, so Skip and Take
        // cut out its commands in drawing order.
        var commands = renderer.LastUI.Commands.Skip(overlay.LastCommands.Start).Take(overlay.LastCommands.Count).ToList();
        // The button label and the clipped line are left out; the clipped one has its own check
        // below, as its bounds reach past what is visible.
        foreach (var text in commands.Where(c => c.Kind == UIDrawCommandKind.Text && c.Text != overlay.ButtonLabel && c.Text != overlay.ClippedText))
        {
            var inked = Fraction(frame, text.Bounds, c => !Near(c, overlay.PanelColor));
            Assert.True(inked > 0.04f, $"\"{text.Text}\" shows almost no glyph pixels in {text.Bounds} ({inked:P1})");
        }

        // Points within 3 pixels of any later overlay command are ignored, which keeps soft glyph
        // edges out. The first command is not among those exclusions. If no point were left,
        // Fraction would give 0 and the check would fail.
        var background = Fraction(frame, overlay.PanelRect, c => Near(c, overlay.PanelColor), p => !commands.Skip(1).Any(c => Inflate(c.Bounds, 3).Contains(p)));
        Assert.True(background > 0.99f, $"only {background:P1} of the panel outside text and images is the panel colour");

        var clipped = commands.Single(c => c.Text == overlay.ClippedText).Bounds;
        // The strip where the cut-off text would show, with 2 pixels spared at both ends. With the
        // clip ending at 300, the text at 400 and the panel at 380, it runs from 302 to 378.
        var beyond = new RectF(overlay.ClipRect.XMax + 2, clipped.Y, Math.Min(clipped.XMax, overlay.PanelRect.XMax) - overlay.ClipRect.XMax - 4, clipped.Height);
        Assert.True(beyond.Width > 5, "the clipped line is not longer than its clip");
        Assert.Equal(1f, Fraction(frame, beyond, c => Near(c, overlay.PanelColor)), 2);

        // The canvas system's text (rich text split into runs, CJK from the fallback font) reaches the window too.
        var card = SceneObject.Find("Card")!.GetComponent<Embervale.Engine.UI.Image>()!.Color;
        // The canvas's commands are whatever lies after and before the overlay's run, so both ends
        // of the list are joined.
        var canvasTexts = renderer.LastUI.Commands.Skip(overlay.LastCommands.Start + overlay.LastCommands.Count)
            .Concat(renderer.LastUI.Commands.Take(overlay.LastCommands.Start))
            .Where(c => c.Kind == UIDrawCommandKind.Text && c.Text != "Play").ToList();
        Assert.Contains(canvasTexts, c => c.Text!.Contains("冒险"));
        foreach (var text in canvasTexts)
        {
            var inked = Fraction(frame, text.Bounds, c => !Near(c, card));
            Assert.True(inked > 0.04f, $"canvas text \"{text.Text}\" shows almost no glyph pixels ({inked:P1})");
        }

        // The preview camera draws into a render texture that the overlay shows upright at the bottom-right.
        var previewBackground = SceneObject.Find("Preview Camera")!.GetComponent<Camera>()!.BackgroundColor;
        var preview = overlay.PreviewRect;
        // Y grows upwards, so the band just below YMax is the preview's top; sky there shows that
        // the texture is not upside down.
        var topBand = new RectF(preview.X, preview.YMax - 8, preview.Width, 6);
        Assert.True(Fraction(frame, topBand, c => Near(c, previewBackground)) > 0.9f, "the preview's sky is not at its top");
        Assert.True(Fraction(frame, preview, c => c.R > c.B + 0.2f) > 0.02f, "the preview shows no cube");
        var readBack = host.Backend.ReadPixels(overlay.Preview!)!;
        // Row 1 of the texture read back is near its top as well. Alpha is set to 1 so that the
        // comparison rests on colour alone.
        Assert.Equal(previewBackground.ToHtml(), readBack.GetPixel(readBack.Width / 2, 1).WithAlpha(1).ToHtml());

        var cube = SceneObject.Find("Cube")!;
        // The camera's own projection says where the cube's centre should be, which ties the drawn
        // model to the camera maths.
        var onScreen = Camera.Main!.WorldToScreenPoint(cube.Transform.Position);
        var pixel = Pixel(frame, onScreen.X, onScreen.Y);
        Assert.True(pixel.R > pixel.B + 0.2f, $"the cube's centre at {onScreen} shows {pixel.ToHtml()}, not the cube's orange");
    }

    [WindowFact]
    public async Task ProgramSavesAScreenshotAndExitsCleanly()
    {
        var shot = Path.Combine(Data, "shot.png");
        var app = Path.Combine(AppContext.BaseDirectory, "Embervale.dll");
        var start = new ProcessStartInfo("dotnet", new[] { app, "--scene", "Showcase", "--frames", "3", "--screenshot", shot, "--data-dir", Data, "--window", "640x360" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the token cancels the wait, which throws, so a hanging program fails
        // the test.
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await stderr}");
        Assert.Contains("Screenshot saved", await stdout);
        var image = Texture2D.LoadFromPng(File.ReadAllBytes(shot), "shot");
        Assert.Equal((640, 360), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 50);
    }

    [WindowFact]
    public async Task ProgramPlaysThroughTheAudioDeviceWhenOneOpens()
    {
        // An ALSA sink that swallows the sound stands in for a sound card, so the device path (decode, play,
        // stop, close) runs for real.
        var home = Path.Combine(Data, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type file slave.pcm \"null\" file \"/dev/null\" format \"raw\" }\npcm.null { type null }\n");
        var app = Path.Combine(AppContext.BaseDirectory, "Embervale.dll");
        var start = new ProcessStartInfo("dotnet", new[] { app, "--scene", "Showcase", "--frames", "20", "--data-dir", Data, "--window", "320x180" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ALSA looks for .asoundrc in the home folder. Setting HOME on the child alone leaves the
        // test process's own environment as it was.
        start.Environment["HOME"] = home;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        var log = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {log}");
        Assert.Contains("playing through Raylib's audio device", log);
    }

    private static Color Pixel(Texture2D frame, float x, float y)
        => frame.GetPixel(Math.Clamp((int)x, 0, frame.Width - 1), Math.Clamp(frame.Height - 1 - (int)y, 0, frame.Height - 1));

    private static float Fraction(Texture2D frame, RectF rect, Func<Color, bool> test, Func<System.Numerics.Vector2, bool>? where = null)
    {
        int hits = 0, total = 0;
        // Rounding the start up and the end down keeps to pixels wholly inside: from 10.4 to 20.7
        // that is 11 to 19.
        for (var y = (int)MathF.Ceiling(rect.Y); y < (int)rect.YMax; y++)
        {
            for (var x = (int)MathF.Ceiling(rect.X); x < (int)rect.XMax; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                if (where is not null && !where(p))
                {
                    continue;
                }

                total++;
                hits += test(Pixel(frame, x, y)) ? 1 : 0;
            }
        }

        // An empty area gives 0, so checks that ask for more than some share fail instead of
        // passing on nothing.
        return total == 0 ? 0 : (float)hits / total;
    }

    private static bool Near(Color a, Color b)
        => Math.Abs(a.R - b.R) < Tolerance && Math.Abs(a.G - b.G) < Tolerance && Math.Abs(a.B - b.B) < Tolerance;

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static int DistinctColours(Texture2D t)
    {
        var set = new HashSet<int>();
        // Looks at every seventh pixel, four bytes each, which is plenty to tell a blank frame
        // from a drawn one. The three colour bytes are packed into one number as the set's key.
        for (var i = 0; i < t.Pixels.Length; i += 4 * 7)
        {
            set.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        }

        return set.Count;
    }
}
