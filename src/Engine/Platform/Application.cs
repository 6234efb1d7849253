namespace Embervale.Engine;

/// <summary>
/// The application as the platform offers it: data folder, identity, quitting, links, clipboard, the low-memory
/// signal, the system language, network reachability and the share outbox. Holds nothing of its own: every member
/// forwards to the current runtime's <see cref="ApplicationServices"/>.
/// </summary>
public static class Application
{
    /// <summary>Raised once when the application begins to quit.</summary>
    public static event Action? Quitting
    {
        add => Services.Quitting += value;
        remove => Services.Quitting -= value;
    }

    /// <summary>Raised when the platform reports memory pressure.</summary>
    public static event Action? LowMemory
    {
        add => Services.LowMemory += value;
        remove => Services.LowMemory -= value;
    }

    public static string Identifier
    {
        get => Services.Identifier;
        set => Services.Identifier = value;
    }

    public static string Version
    {
        get => Services.Version;
        set => Services.Version = value;
    }

    public static bool IsQuitting => Services.IsQuitting;

    /// <summary>Whether the build runs inside an editor (never for this desktop host, but settable for tests).</summary>
    public static bool IsEditor
    {
        get => Services.IsEditor;
        set => Services.IsEditor = value;
    }

    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The persistent data folder (settings, cache, logs, share outbox); created on first use.</summary>
    public static string DataPath
    {
        get => Services.DataPath;
        set => Services.DataPath = value;
    }

    /// <summary>Where shared files are left for the player, in place of a share sheet.</summary>
    public static string ShareOutboxPath => Path.Combine(DataPath, "outbox");

    public static IUrlOpener UrlOpener
    {
        get => Services.UrlOpener;
        set => Services.UrlOpener = value;
    }

    /// <summary>How the device reaches the network; the desktop is on a local network unless a setting says otherwise.</summary>
    public static NetworkReachability InternetReachability
    {
        get => Services.InternetReachability;
        set => Services.InternetReachability = value;
    }

    /// <summary>The desktop's language, from its locale (LC_ALL, then LANG, then the process culture).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => Services.SystemLanguage;
        set => Services.SystemLanguage = value;
    }

    /// <summary>The clipboard text (kept by the runtime; the desktop clipboard is not reached headless).</summary>
    public static string ClipboardText
    {
        get => Services.ClipboardText;
        set => Services.ClipboardText = value;
    }

    private static ApplicationServices Services => EngineRuntime.Require("Application").GetOrAddSystem<ApplicationServices>();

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

    public static void RaiseLowMemory() => Services.RaiseLowMemory();
}
