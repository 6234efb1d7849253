using Common;

namespace LuaManager;

/// <summary>The client core offered to scripts: event bus, build and static settings, logging.</summary>
internal sealed class CoreLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<EventBus>().StaticReadOnly("Instance").Methods("Subscribe", "UnSubscribe", "Publish", "Clear");
        exports.Enum<EventBusEventType>();
        exports.Class<APKSetting>()
            .Methods("GetLoginServerAddress", "GetServerType", "GetServerName", "GetLogLevel", "GetOpId")
            .StaticMethods("GetInstance")
            .Properties("RedirectToStaging", "logLevel", "opid")
            // Which servers and which content a build talks to is the build's choice, never a downloaded script's.
            .ReadOnly("serverType", "version");
        // Scripts read the static settings; addresses and keys never change from downloaded code.
        exports.Class(typeof(Settings))
            .StaticMethods("GetDeviceId", "GetAppStoreUrl", "OpenAppInAndroidStore")
            .StaticReadOnly("S3Address", "RemoteLoadPath", "VerifyKey", "PreloadStepTrackerEnabled", "EditorMessageId", "DefaultData", "LuaDataPath",
                "LoginServers", "AppStoreUrls", "LanguageKey", "MusicVolKey", "EffectVolKey", "MasterVolKey", "VibrationKey", "GraphicKey",
                "BuiltInLabel", "DownloadLabel", "LoginLabel");
        exports.Enum<ServerType>().Enum<LogLevel>().Enum<OPID>();
        exports.Class<LogUtil>().StaticReadOnly("Instance")
            .Methods("Debug", "DebugFormat", "Info", "InfoFormat", "Warning", "WarningFormat", "Error", "ErrorFormat", "Watch", "Log", "LogFormat");
        exports.Class<LogOutputHandler>().StaticReadOnly("Instance")
            .Methods("Cleanup", "UpdateTag", "GetLogString")
            .StaticProperties("DisplayLog");
    }
}
