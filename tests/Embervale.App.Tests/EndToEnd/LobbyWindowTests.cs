/*
 * Drives the lobby through a real window and judges it by what was drawn. Render starts the
 * server, the host and the UI render sources, and Walk then goes through the roster, carousel,
 * account popup, statistics overlay and language change in that order, each step starting from the
 * state the last one left. A step presses a control, runs frames for it to settle, takes a shot,
 * and checks pixels or the drawn texts. Positions are measured upwards from the bottom of the
 * screen, and Pixel converts them to image rows.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Managers;
using Xunit.Abstractions;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// The lobby from the built content in a real window: the roster with locked heroes greyed, the stage carousel, the
/// statistics overlay and the lobby after switching to Chinese, each saved as a screenshot and checked by a few
/// pixel or text facts.
/// </summary>
[Trait("Category", "Window")]
public sealed class LobbyWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both window sizes write here; the label in each file name keeps them from overwriting each
    /// other.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "lobby-shots");

    [WindowFact]
    public void RosterCarouselAndChineseLobbyAtSixteenByNine() => Render(1280, 720, "16x9");

    [WindowFact]
    public void RosterCarouselAndChineseLobbyAtFourByThree() => Render(1024, 768, "4x3");

    // Synchronous throughout: the window's graphics context belongs to the thread that opened it.
    private void Render(int width, int height, string label)
    {
        var setup = Task.Run(BuiltContentSetup.StartAsync).GetAwaiter().GetResult();
        try
        {
            Directory.CreateDirectory(ShotFolder);
            using var host = setup.Host("--scene", "Start", "--window", $"{width}x{height}");
            host.Start();
            using var log = new LogCapture();
            var ui = UISystem.Current;
            UIRenderSources.Register(ui);
            try
            {
                Walk(host, label);
                // Replies still on their way could log errors, so they are awaited before the log
                // is judged.
                RunUntil(new GameLoop(host.Runtime!), () => Network.NetworkHandler.InFlightCount == 0, 600);
                var scriptErrors = log.Errors.Where(e => e.Contains("Lua", StringComparison.Ordinal) || e.Contains("Lobby", StringComparison.Ordinal)).ToList();
                Assert.True(scriptErrors.Count == 0, string.Join("\n", scriptErrors.Take(3)));
            }
            finally
            {
                // Runs before the host is disposed, as the host's scope is the enclosing block.
                UIRenderSources.Unregister(ui);
            }
        }
        finally
        {
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private void Walk(AppHost host, string label)
    {
        var loop = new GameLoop(host.Runtime!);
        RunUntil(loop, () => GameManager.InstanceOrNull?.IsGameLoaded() == true && Lobby() is not null, 3000);
        loop.Run(40);

        // The roster around the first locked heroes: unlocked portraits in colour above, locked ones grey below.
        var list = Lobby()!.GetComponentsInChildren<CustomLoopScroll>().Single();
        // The test counts hero ids up to 200 as open and higher ones as locked. This jump has to
        // bring both kinds into view, which the two NotEmpty checks confirm.
        list.Controller!.JumpToCell(195);
        loop.Run(20);
        var roster = Shot(host, $"roster-{label}.png");
        var portraits = VisiblePortraits(list, roster);
        var locked = portraits.Where(p => p.HeroId > 200).Select(p => p.Colour).ToList();
        var open = portraits.Where(p => p.HeroId <= 200).Select(p => p.Colour).ToList();
        output.WriteLine($"{label}: {open.Count} open and {locked.Count} locked portraits in sight");
        Assert.NotEmpty(locked);
        Assert.NotEmpty(open);
        // The limits leave a gap on purpose-built terms: a spread of 0.1 fails for either kind, so
        // a half-greyed portrait cannot pass.
        Assert.All(locked, c => Assert.True(Spread(c) < 0.04f, $"a locked portrait shows {c.ToHtml()}, not grey"));
        Assert.All(open, c => Assert.True(Spread(c) > 0.15f, $"an open portrait shows {c.ToHtml()}, not its colour"));

        // The carousel: the centred card's banner is a stage colour, not the panel behind it.
        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        loop.Run(60);
        var carousel = Shot(host, $"carousel-{label}.png");
        var view = Lobby()!.Transform.Find("Content/PanelHost/LobbyStages/Carousel")!.SceneObject.RectTransform!;
        var (min, max) = Bounds(view);
        // Samples the middle of the view at 72% of its height: with edges at 100 and 500, y is 100
        // + 400 * 0.72 = 388.
        var banner = Pixel(carousel, (int)((min.X + max.X) / 2), (int)(min.Y + (max.Y - min.Y) * 0.72f));
        Assert.True(Spread(banner) > 0.2f, $"the centred stage card shows {banner.ToHtml()} where its banner should be");
        Assert.Contains(Texts(host), t => t.EndsWith("— stage 1 of 8", StringComparison.Ordinal));

        // The account popup over the greyed, blurred lobby: the referral QR code drawn black on white.
        Find<Button>("Content/TopBar/AccountBtn").Press();
        loop.Run(40);
        var account = Shot(host, $"account-{label}.png");
        var qr = Bounds(Lobby()!.Transform.Find("Content/Account/Panel/ReferralFrame/ReferralQr")!.SceneObject.RectTransform!);
        var (dark, light) = DarkAndLight(account, qr);
        // Each share must pass a quarter, so an area that is blank, all black or all white fails;
        // pixels in between count for neither.
        Assert.True(dark > 0.25 && light > 0.25, $"the QR code area is {dark:P0} dark and {light:P0} light");
        Find<Button>("Content/Account/Panel/AccountClose").Press();
        loop.Run(30);

        // The statistics overlay over the lobby: frame rate, memory, frame timings and the Lua state's numbers.
        DebugOverlay.Instance.SetVisible(true);
        loop.Run(40);
        Shot(host, $"statistics-{label}.png");
        var statistics = Texts(host);
        Assert.Contains(statistics, t => t.Contains(" FPS (", StringComparison.Ordinal));
        Assert.Contains(statistics, t => t.Contains("Frame Time: ", StringComparison.Ordinal));
        // A line reading "n/a" is refused, so the figure must really have been available.
        Assert.Contains(statistics, t => t.StartsWith("Lua Used Memory: ", StringComparison.Ordinal) && !t.Contains("n/a", StringComparison.Ordinal));
        DebugOverlay.Instance.SetVisible(false);
        loop.Run(2);

        // Chinese: the settings' language button restarts into a lobby whose texts are drawn in Chinese.
        Find<Button>("Content/TopBar/SettingsBtn").Press();
        Find<Button>("Content/Settings/Panel/LangChinese").Press();
        // The old lobby still meets the condition below just after the press, so the restart needs
        // these frames to begin; without them the wait could end at once.
        loop.Run(5);
        RunUntil(loop, () => GameManager.InstanceOrNull?.IsGameLoaded() == true && Lobby() is not null, 3000);
        loop.Run(40);
        var chinese = Shot(host, $"lobby-zh-{label}.png");
        var texts = Texts(host);
        Assert.Contains("英雄", texts);
        Assert.Contains("开始", texts);
        Assert.Contains(texts, t => t.StartsWith("玩家 ", StringComparison.Ordinal));
        // The lobby is looked up afresh after the restart, rather than through objects found
        // before it.
        var play = Bounds(Lobby()!.Transform.Find("Content/PlayBtn/Label")!.SceneObject.RectTransform!);
        // A flat background gives very few colours, while drawn glyphs add their own and the
        // blended shades at their edges.
        Assert.True(DistinctColours(chinese, play) > 4, "the Play button's Chinese label left no glyphs on the screen");
    }

    /// <summary>
    /// Looked up on each call and null while there is no lobby, which is why the waits test it as
    /// well as the loaded flag.
    /// </summary>
    private static SceneObject? Lobby() => LuaManager.LuaManager.InstanceOrNull?.luaMonoPrefab;

    /// <summary>
    /// The path is relative to the lobby's root; a wrong path throws here and so fails the test.
    /// </summary>
    private static T Find<T>(string path) where T : Component => Lobby()!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Reads the last drawn UI commands, so a change shows up only after a frame has been run.
    /// </summary>
    private static List<string> Texts(AppHost host)
        => host.Renderer!.LastUI.Commands.Where(c => c.Kind == UIDrawCommandKind.Text).Select(c => c.Text ?? string.Empty).ToList();

    /// <summary>
    /// Saves the file and then reads the pixels with no frame stepped in between, so the checks
    /// look at the same moment as the picture.
    /// </summary>
    private static Texture2D Shot(AppHost host, string name)
    {
        var path = Path.Combine(ShotFolder, name);
        Assert.True(host.SaveScreenshot(path));
        return host.Backend!.ReadPixels()!;
    }

    /// <summary>A point high in the portrait of every filled cell where the roster's view shows it, with its hero.</summary>
    private static List<(long HeroId, Color Colour)> VisiblePortraits(CustomLoopScroll list, Texture2D frame)
    {
        var (viewMin, viewMax) = Bounds(list.Controller!.SceneObject.RectTransform!);
        var found = new List<(long, Color)>();
        foreach (var (cell, table) in list.Items)
        {
            var (min, max) = Bounds(cell.Find("Portrait")!.SceneObject.RectTransform!);
            // The sample lies at 80% of the portrait's height: between 100 and 200 it is at 180.
            var at = new Vector2((min.X + max.X) / 2, min.Y + (max.Y - min.Y) * 0.8f);
            // Skips cells without a hero, inactive cells, and samples less than 4 pixels inside
            // the view's lower or upper edge, where the pixel might belong to something else. A
            // view from 50 to 600 accepts 54 to 596.
            if (table?.Get("heroId") is not { } id || at.Y < viewMin.Y + 4 || at.Y > viewMax.Y - 4 || !cell.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            found.Add((Convert.ToInt64(id), Pixel(frame, (int)at.X, (int)at.Y)));
        }

        return found;
    }

    /// <summary>
    /// Corners 0 and 2 are taken as lower left and upper right, and their world coordinates are
    /// used directly as screen pixels.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Image rows count from the top: in a frame 720 high, yUp 0 reads row 719 and yUp 719 reads
    /// row 0.
    /// </summary>
    private static Color Pixel(Texture2D frame, int x, int yUp) => frame.GetPixel(x, frame.Height - 1 - yUp);

    /// <summary>
    /// Strongest channel minus weakest, a measure of how far a colour is from grey: (0.5, 0.5, 0.5)
    /// gives 0 and (0.8, 0.5, 0.3) gives 0.5.
    /// </summary>
    private static float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    /// <summary>
    /// Samples every second pixel both ways, so an area of 40 by 20 gives 200 samples; colours with
    /// the same HTML text count once.
    /// </summary>
    private static int DistinctColours(Texture2D frame, (Vector2 Min, Vector2 Max) area)
    {
        var seen = new HashSet<string>();
        for (var y = (int)area.Min.Y; y < (int)area.Max.Y; y += 2)
        {
            for (var x = (int)area.Min.X; x < (int)area.Max.X; x += 2)
            {
                seen.Add(Pixel(frame, x, y).ToHtml());
            }
        }

        return seen.Count;
    }

    /// <summary>
    /// Shares of the sampled pixels, taken one pixel inside the border. The channel sum runs from 0
    /// to 3: 0.05 in each gives 0.15, dark; 0.95 in each gives 2.85, light; mid grey at 1.5 is
    /// neither. An area too small to sample yields NaN, which fails the caller's comparison.
    /// </summary>
    private static (double Dark, double Light) DarkAndLight(Texture2D frame, (Vector2 Min, Vector2 Max) area)
    {
        int dark = 0, light = 0, all = 0;
        for (var y = (int)area.Min.Y + 1; y < (int)area.Max.Y - 1; y += 2)
        {
            for (var x = (int)area.Min.X + 1; x < (int)area.Max.X - 1; x += 2)
            {
                var c = Pixel(frame, x, y);
                all++;
                dark += c.R + c.G + c.B < 0.3f ? 1 : 0;
                light += c.R + c.G + c.B > 2.7f ? 1 : 0;
            }
        }

        return ((double)dark / all, (double)light / all);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs none. It is evaluated
    /// once more at the end, so it must still hold then and should have no side effects.
    /// </summary>
    private static void RunUntil(GameLoop loop, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            loop.Run(1);
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the game did not get there in time");
    }
}
