using Embervale.Engine;

/// <summary>
/// Fixed addresses, keys, labels and defaults, filled once on first use. Addresses and keys come from the build's
/// configuration, never from code.
/// </summary>
public static class Settings
{
    public static string S3Address;
    public static string RemoteLoadPath = string.Empty;
    public static string VerifyKey;
    public static bool PreloadStepTrackerEnabled = true;
    public static string EditorMessageId;
    public static string DefaultData = "default";
    public static string LuaDataPath = "DistrictData/{0}";
    public static Dictionary<ServerType, string> LoginServers;
    public static Dictionary<OPID, List<string>> AppStoreUrls;
    public static string LanguageKey = "KEY_LANG";
    public static string MusicVolKey = "musicVolume";
    public static string EffectVolKey = "effectsVolume";
    public static string MasterVolKey = "masterVolume";
    public static string VibrationKey = "vibration";
    public static string GraphicKey = "graphic";
    public static string BuiltInLabel = "built-in";
    public static string DownloadLabel = "download";
    public static string LoginLabel = "login";
    public static string loginUserId;
    public static float MasterVolume = 1.0f;
    public static float MusicVolume = 0.3f;
    public static float SfxVolume = 0.5f;
    public static int FrameRateLow = 30;
    public static int FrameRateHigh = 60;

    static Settings()
    {
        var config = BuildConfiguration.Current;
        S3Address = config?.ContentAddress ?? string.Empty;
        VerifyKey = config?.VerifyKey ?? string.Empty;
        EditorMessageId = config?.EditorMessageId ?? string.Empty;
        LoginServers = new Dictionary<ServerType, string>();
        foreach (var type in Enum.GetValues<ServerType>())
        {
            // Every server type has an entry so the address lookup cannot miss; an unconfigured one is empty.
            LoginServers[type] = config?.LoginServerFor(type.ToString()) ?? string.Empty;
        }

        AppStoreUrls = new Dictionary<OPID, List<string>>();
        if (config is not null)
        {
            foreach (var (name, urls) in config.AppStoreUrls)
            {
                if (Enum.TryParse<OPID>(name, out var opid))
                {
                    AppStoreUrls[opid] = urls.ToList();
                }
            }
        }

        loginUserId = GetDeviceId();
    }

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
