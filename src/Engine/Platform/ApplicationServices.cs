using System.Globalization;

namespace Embervale.Engine;

/// <summary>
/// One runtime's view of the application: data folder, identity, quitting, links, clipboard, the low-memory
/// signal, the system language, network reachability and the device facts. <see cref="Application"/> and
/// <see cref="Engine.DeviceInfo"/> forward here.
/// </summary>
public sealed class ApplicationServices
{
    private string? _dataPath;
    private string _clipboard = string.Empty;
    private IDeviceInfo? _deviceInfo;

    /// <summary>Raised once when the application begins to quit.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the platform reports memory pressure.</summary>
    public event Action? LowMemory;

    public string Identifier { get; set; } = "com.morvane.Embervale";

    public string Version { get; set; } = "1.0.0.0";

    public bool IsQuitting { get; private set; }

    /// <summary>Whether the build runs inside an editor (never for this desktop host, but settable for tests).</summary>
    public bool IsEditor { get; set; }

    /// <summary>The persistent data folder (settings, cache, logs, share outbox); created on first use.</summary>
    public string DataPath
    {
        get
        {
            _dataPath ??= DefaultDataPath();
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>How the device reaches the network; the desktop is on a local network unless a setting says otherwise.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The desktop's language, from its locale (LC_ALL, then LANG, then the process culture).</summary>
    public SystemLanguage SystemLanguage { get; set; } = DetectSystemLanguage();

    /// <summary>The clipboard text (kept by the runtime; the desktop clipboard is not reached headless).</summary>
    public string ClipboardText
    {
        get => _clipboard;
        set => _clipboard = value ?? string.Empty;
    }

    /// <summary>The device facts in use: this machine's, read on first use, unless a test set its own.</summary>
    public IDeviceInfo DeviceInfo
    {
        get => _deviceInfo ??= new LinuxDeviceInfo(DataPath);
        set => _deviceInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The folder used when the host names none: the user's local application data.</summary>
    public static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "embervale-data");
        }

        return Path.Combine(root, "Embervale");
    }

    /// <summary>Forgets the device facts read so far, so they are read again for a new data folder.</summary>
    internal void ForgetDeviceInfo() => _deviceInfo = null;

    public void RaiseLowMemory() => LowMemory?.Invoke();

    internal void NotifyQuitting()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    private static SystemLanguage DetectSystemLanguage()
    {
        var locale = Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
            : Environment.GetEnvironmentVariable("LANG") is { Length: > 0 } lang ? lang
            : CultureInfo.CurrentUICulture.Name;
        return SystemLanguageNames.FromLocale(locale);
    }
}
