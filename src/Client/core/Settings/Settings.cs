using Embervale.Client.Core;
using Embervale.Engine;

/// <summary>
/// Fixed addresses, keys, labels and defaults. Addresses, keys and the device id come from the build's
/// configuration, never from code, and belong to the current game (<see cref="GameContext.Settings"/>); the
/// labels, storage keys and defaults never change.
/// </summary>
public static class Settings
{
    public static string S3Address
    {
        get => Current.S3Address;
        set => Current.S3Address = value;
    }

    public static string RemoteLoadPath
    {
        get => Current.RemoteLoadPath;
        set => Current.RemoteLoadPath = value;
    }

    public static string VerifyKey
    {
        get => Current.VerifyKey;
        set => Current.VerifyKey = value;
    }

    public static bool PreloadStepTrackerEnabled => true;

    public static string EditorMessageId => Current.EditorMessageId;

    public static string DefaultData => "default";

    public static string LuaDataPath => "DistrictData/{0}";

    public static Dictionary<ServerType, string> LoginServers => Current.LoginServers;

    public static Dictionary<OPID, List<string>> AppStoreUrls
    {
        get => Current.AppStoreUrls;
        set => Current.AppStoreUrls = value;
    }

    public static string LanguageKey => "KEY_LANG";

    public static string MusicVolKey => "musicVolume";

    public static string EffectVolKey => "effectsVolume";

    public static string MasterVolKey => "masterVolume";

    public static string VibrationKey => "vibration";

    public static string GraphicKey => "graphic";

    public static string BuiltInLabel => "built-in";

    public static string DownloadLabel => "download";

    public static string LoginLabel => "login";

    public static string loginUserId
    {
        get => Current.LoginUserId;
        set => Current.LoginUserId = value;
    }

    public static float MasterVolume => 1.0f;

    public static float MusicVolume => 0.3f;

    public static float SfxVolume => 0.5f;

    public static int FrameRateLow => 30;

    public static int FrameRateHigh => 60;

    private static GameSettings Current => GameContext.Current.Settings;

    public static string GetDeviceId() => DeviceInfo.Current.UniqueIdentifier;

    public static List<string> GetAppStoreUrl(OPID opid) => AppStoreUrls.TryGetValue(opid, out var urls) ? urls : new List<string>();

    /// <summary>
    /// Shows a store page. The desktop has no store application to hand a "market:" request to, so the page opens
    /// as a web link when the operator's list carries one.
    /// </summary>
    public static void OpenAppInAndroidStore(string appPkg, string marketPkg)
    {
        EngineLog.Info($"Store page requested for {appPkg} through {marketPkg}");
        var web = GetAppStoreUrl(OPID.Android_Global).FirstOrDefault(u => u.StartsWith("https://", StringComparison.Ordinal));
        if (web is not null)
        {
            Application.OpenUrl(web);
        }
    }
}
