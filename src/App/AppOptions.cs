using System.Globalization;

namespace Embervale.App;

/// <summary>The command line of the desktop program.</summary>
public sealed record AppOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; −1 runs until the window closes or the game quits.</summary>
    public int Frames { get; init; } = -1;

    public string? ScreenshotPath { get; init; }

    public string? DataDir { get; init; }

    public string? ServerType { get; init; }

    public string? ContentDir { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Quit right after the first frame of the lobby is drawn (start-up timing from outside).</summary>
    public bool QuitWhenReady { get; init; }

    /// <summary>The built-in scene loaded at start-up.</summary>
    public string StartScene { get; init; } = "Start";

    /// <summary>Run this Lua file in the game's Lua state, headless, instead of the game.</summary>
    public string? LuaScript { get; init; }

    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }

    /// <summary>The process this one was relaunched from; it is waited for before the game starts.</summary>
    public int? WaitForPid { get; init; }

    /// <summary>Go straight from the lobby into a battle of this seed once the game is loaded (screenshots, tests).</summary>
    public int? BattleSeed { get; init; }

    public static string Usage =>
        "Usage: Embervale [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--server-type NAME] [--window WxH] [--content-dir DIR] [--scene NAME] [--battle SEED] [--quit-when-ready] [--lua FILE] [--help]";

    /// <summary>Reads <paramref name="args"/>; throws <see cref="ArgumentException"/> saying which argument is wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{a} needs a value.");
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--screenshot" => o with { ScreenshotPath = Value() },
                "--data-dir" => o with { DataDir = Value() },
                "--server-type" => o with { ServerType = Value() },
                "--content-dir" => o with { ContentDir = Value() },
                "--window" => WithWindow(o, Value()),
                "--scene" => o with { StartScene = Value() },
                "--battle" => o with { BattleSeed = ParseSeed(Value()) },
                "--quit-when-ready" => o with { QuitWhenReady = true },
                "--lua" => o with { LuaScript = Value() },
                "--help" or "-h" => o with { Help = true },
                Managers.DesktopRelauncher.WaitForPidArgument => o with { WaitForPid = ParsePid(Value()) },
                _ => throw new ArgumentException($"Unknown argument \"{a}\"."),
            };
        }

        return o;
    }

    private static int ParseFrames(string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames needs a positive whole number, not \"{text}\".");

    private static int ParseSeed(string text)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new ArgumentException($"--battle needs a whole-number seed, not \"{text}\".");

    private static int ParsePid(string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0
            ? pid
            : throw new ArgumentException($"{Managers.DesktopRelauncher.WaitForPidArgument} needs a process id, not \"{text}\".");

    private static AppOptions WithWindow(AppOptions o, string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return o with { WindowWidth = w, WindowHeight = h };
        }

        throw new ArgumentException($"--window needs a size like 1280x720 (64 to 16384 each way), not \"{text}\".");
    }
}
