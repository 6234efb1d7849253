/*
 * Runs a seeded battle in a real window and checks what only drawing can show: the colours on
 * screen and the recorded replay. Each test body is handed to InWindow, which builds and serves
 * the content, opens the session and tears both down afterwards. The bodies step the game until a
 * script value or scene object shows the wanted moment, then inspect pixels or files. Both leave a
 * picture in ShotFolder for a person to look at.
 */
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;
using Xunit.Abstractions;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>A battle started with --battle, drawn in a real window: what a person watching sees, and the replay they share.</summary>
[Trait("Category", "Window")]
public sealed class BattleWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lies outside the setup's own temporary folder, so the pictures do not depend on its
    /// lifetime.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "battle-shots");

    [WindowFact]
    public void MidBattleTheFightersShowInTheirTeamsColoursOnTheGroundUnderTheSky() => InWindow(game =>
    {
        // The first half of the expression guards the second: indexing lastBattle while it is
        // still nil would be a script error.
        game.RunUntil(() => game.Read("app.lastBattle and app.lastBattle.battle ~= nil") is true, 600, "the battle scene");
        // Two seconds of fighting: the models are in and the first blows fall.
        game.RunUntil(() => Convert.ToDouble(game.Read("app.lastBattle.battle.elapsed or 0")) >= 2.0, 600, "two seconds of battle");
        Directory.CreateDirectory(ShotFolder);
        var shot = Path.Combine(ShotFolder, "mid-battle.png");
        Assert.True(game.Host.SaveScreenshot(shot));

        var frame = game.Host.Backend!.ReadPixels()!;
        var (heroes, monsters, sky, ground) = (0, 0, 0, 0);
        // Looks at every second pixel both ways, a quarter of the picture: 230400 samples at
        // 1280x720.
        for (var y = 0; y < frame.Height; y += 2)
        {
            for (var x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                // Teams are told apart by differences between channels, which tolerates shading.
                // For example (0.2, 0.35, 0.7) counts as hero, since 0.7 exceeds both 0.2 + 0.3
                // and 0.35 + 0.15.
                heroes += c.R < 0.35f && c.B > c.R + 0.3f && c.B > c.G + 0.15f ? 1 : 0;
                monsters += c.G > c.R + 0.08f && c.G > c.B + 0.1f ? 1 : 0;
                sky += Near(c, 0x6E, 0x8F, 0xB5) ? 1 : 0;
                // The counts are independent, so one pixel can add to two: (0.4, 0.55, 0.2) passes
                // for both monster and ground.
                ground += c.R > c.B + 0.12f && c.G > c.B + 0.05f && c.R < 0.7f ? 1 : 0;
            }
        }

        output.WriteLine($"{shot}: hero-blue {heroes}, monster-green {monsters}, sky {sky}, ground {ground} (of {frame.Width * frame.Height / 4} pixels looked at)");
        Assert.True(heroes > 400, $"only {heroes} hero-blue pixels");
        Assert.True(monsters > 400, $"only {monsters} monster-green pixels");
        Assert.True(sky > 1000 && ground > 10000, $"sky {sky}, ground {ground}: the stage is not drawn");
        Assert.DoesNotContain(game.Log.Errors, e => e.Contains("Lua error", StringComparison.Ordinal));
    });

    [WindowFact]
    public void ShareReplayWritesAGifOfTheBattlesLastSecondsAndSharesIt() => InWindow(game =>
    {
        // 3900 frames at a thirtieth of a second each allow 130 seconds of game time.
        game.RunUntil(() => game.Read("app.lastBattle.result") is string, 30 * 130, "the battle's end");
        game.RunUntil(() => SceneObject.Find("ShareBtn") is not null, 90, "the result screen");
        var media = MediaRecordManager.Instance;
        Assert.True(media.HasRecording(), "nothing was recorded");
        game.Press("ShareBtn");
        var done = LocalizationManager.Instance.GetLocalizedText("battle_share_done");
        var failed = LocalizationManager.Instance.GetLocalizedText("battle_share_failed");
        var status = SceneObject.Find("ShareStatus")!.GetComponent<Embervale.Engine.UI.Text>()!;
        // Waiting for either answer lets a failed share end the wait at once; the assertion below
        // then reports it.
        game.RunUntil(() => status.Value == done || status.Value == failed, 600, "the share's answer");

        Assert.Equal(done, status.Value);
        var gif = media.LastRecordedGifPath;
        Directory.CreateDirectory(ShotFolder);
        // Copied before the checks that follow, so the replay can still be viewed when one of them
        // fails.
        File.Copy(gif, Path.Combine(ShotFolder, "replay.gif"), overwrite: true);
        var frames = ExternalTools.IdentifyGif(gif);
        output.WriteLine($"{gif}: {frames.Count} frames of {frames[0].Width}x{frames[0].Height}");
        Assert.True(frames.Count > 1, $"the replay has {frames.Count} frame(s)");
        Assert.All(frames, f => Assert.Equal((media.imageWidth, media.imageHeight), (f.Width, f.Height)));
        var shared = Directory.GetFiles(Application.ShareOutboxPath, "*.gif");
        Assert.Single(shared);
        // The shared file must be the recorded one byte for byte, not merely another GIF.
        Assert.Equal(File.ReadAllBytes(gif), File.ReadAllBytes(shared[0]));
    });

    /// <summary>
    /// Compares on the 0 to 255 scale with less than 12 steps of leeway per channel: for the sky's
    /// red, 0x6E or 110, that is 99 to 121.
    /// </summary>
    private static bool Near(Color c, int r, int g, int b) =>
        Math.Abs(c.R * 255 - r) < 12 && Math.Abs(c.G * 255 - g) < 12 && Math.Abs(c.B * 255 - b) < 12;

    // Synchronous throughout: the window's graphics context belongs to the thread that opened it.
    private static void InWindow(Action<BattleSession> test)
    {
        var setup = Task.Run(BuiltContentSetup.StartAsync).GetAwaiter().GetResult();
        try
        {
            // Declared inside the try so that the game is disposed before the finally block stops
            // the server it talks to.
            using var game = BattleSession.ToLobby(setup, "--window", "1280x720", "--battle", "7");
            test(game);
        }
        finally
        {
            // Off this thread: the engine left its main-thread context here, which nothing pumps any more.
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }
}
