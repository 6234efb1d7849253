using Embervale.Client.Core;
using Embervale.Engine;

/// <summary>
/// The build settings asset packed with the application ("APKSetting"): which server environment the build talks
/// to, how much it logs, its store operator and its version. Never written back.
/// </summary>
public sealed class APKSetting : SettingsAsset
{
    public ServerType serverType = ServerType.DEV1;
    public LogLevel logLevel = LogLevel.WARNING;
    public OPID opid = OPID.IOS_Global;
    public string version = "1.0.0.0";

    /// <summary>Set at run time when the live version check says this client is newer than live.</summary>
    [NonSerializedState]
    internal bool redirectToStaging;

    public bool RedirectToStaging
    {
        get => redirectToStaging;
        set => redirectToStaging = value;
    }

    /// <summary>The current game's build settings (<see cref="GameContext.ApkSetting"/>); null when the asset is missing.</summary>
    public static APKSetting? GetInstance() => GameContext.Current.ApkSetting;

    /// <summary>The asset packed with the application, or null with a logged error when it cannot be read.</summary>
    public static APKSetting? LoadBuiltIn()
    {
        try
        {
            return BuiltInResources.LoadSettings<APKSetting>("APKSetting");
        }
        catch (Embervale.Engine.Templates.TemplateException ex)
        {
            EngineLog.Error($"The build settings could not be read: {ex.Message}");
            return null;
        }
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
