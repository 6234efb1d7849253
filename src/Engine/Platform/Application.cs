using System.Globalization;

namespace Embervale.Engine;

/// <summary>
/// The application as the platform offers it: data folder, identity, quitting, links, clipboard, the low-memory
/// signal, the system language, network reachability and the share outbox.
/// </summary>
public static class Application
{
    private static string? _dataPath;
    private static string _clipboard = string.Empty;

    /// <summary>Raised once when the application begins to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the platform reports memory pressure.</summary>
    public static event Action? LowMemory;

    public static string Identifier { get; set; } = "com.morvane.Embervale";

    public static string Version { get; set; } = "1.0.0.0";

    public static bool IsQuitting { get; private set; }

    /// <summary>Whether the build runs inside an editor (never for this desktop host, but settable for tests).</summary>
    public static bool IsEditor { get; set; }

    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The persistent data folder (settings, cache, logs, share outbox); created on first use.</summary>
    public static string DataPath
    {
        get
        {
            _dataPath ??= DefaultDataPath();
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>Where shared files are left for the player, in place of a share sheet.</summary>
    public static string ShareOutboxPath => Path.Combine(DataPath, "outbox");

    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>How the device reaches the network; the desktop is on a local network unless a setting says otherwise.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The desktop's language, from its locale (LC_ALL, then LANG, then the process culture).</summary>
    public static SystemLanguage SystemLanguage { get; set; } = DetectSystemLanguage();

    /// <summary>The clipboard text (kept by the process; the desktop clipboard is not reached headless).</summary>
    public static string ClipboardText
    {
        get => _clipboard;
        set => _clipboard = value ?? string.Empty;
    }

    public static void Quit() => EngineRuntime.Current?.RequestQuit();

    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            EngineLog.Warning($"Not a link: \"{url}\".");
            return false;
        }

        return UrlOpener.Open(uri);
    }

    public static void RaiseLowMemory() => LowMemory?.Invoke();

    internal static void NotifyQuitting()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>Forgets quitting so a new runtime in the same process (tests, restarts) starts clean.</summary>
    internal static void ResetForNewRuntime() => IsQuitting = false;

    private static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "embervale-data");
        }

        return Path.Combine(root, "Embervale");
    }

    private static SystemLanguage DetectSystemLanguage()
    {
        var locale = Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
            : Environment.GetEnvironmentVariable("LANG") is { Length: > 0 } lang ? lang
            : CultureInfo.CurrentUICulture.Name;
        return SystemLanguageNames.FromLocale(locale);
    }
}
