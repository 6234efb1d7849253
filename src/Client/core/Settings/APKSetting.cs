using Embervale.Engine;

/// <summary>
/// The build settings asset packed with the application ("APKSetting"): which server environment the build talks
/// to, how much it logs, its store operator and its version. Never written back.
/// </summary>
public sealed class APKSetting : SettingsAsset
{
    private static APKSetting? _instance;
    private static bool _loaded;

    public ServerType serverType = ServerType.DEV1;
    public LogLevel logLevel = LogLevel.WARNING;
    public OPID opid = OPID.IOS_Global;
    public string version = "1.0.0.0";

    /// <summary>Set at run time when the live version check says this client is newer than live.</summary>
    [NonSerializedState]
    public bool redirectToStaging;

    public bool RedirectToStaging
    {
        get => redirectToStaging;
        set => redirectToStaging = value;
    }

    /// <summary>The cached asset, loaded from the built-in resources on first use; null when the asset is missing.</summary>
    public static APKSetting? GetInstance()
    {
        if (!_loaded)
        {
            _loaded = true;
            try
            {
                _instance = BuiltInResources.LoadSettings<APKSetting>("APKSetting");
            }
            catch (Embervale.Engine.Templates.TemplateException ex)
            {
                EngineLog.Error($"The build settings could not be read: {ex.Message}");
                _instance = null;
            }
        }

        return _instance;
    }

    /// <summary>Replaces the cached asset (the program's command line and tests choose the server this way).</summary>
    public static void SetInstance(APKSetting? setting)
    {
        _instance = setting;
        _loaded = true;
    }

    public ServerType GetServerType() => serverType == ServerType.LIVE && RedirectToStaging ? ServerType.STAGING : serverType;

    public string GetLoginServerAddress() => Settings.LoginServers[GetServerType()];

    public string GetServerName()
    {
        var name = GetServerType().ToString().ToLowerInvariant();
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    public LogLevel GetLogLevel() => logLevel;

    public OPID GetOpId() => opid;
}
