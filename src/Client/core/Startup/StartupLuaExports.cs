using Localization;
using LuaManager;
using Managers;

namespace Embervale.Client.Core;

/// <summary>
/// The start-up component, the game lifecycle and the localized text the scripts drive (the login manager, the
/// quality switch and the localization manager are listed by their own export lists).
/// </summary>
internal sealed class StartupLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // The start screens close once the game runs: a script that may run after them asks without failing.
        exports.Class<GameStarter>().StaticReadOnly("Instance", "InstanceOrNull")
            .Methods("StartLogin", "ShowLogin", "HideLogin", "Notify", "NotifyAPKLow", "NotifyBundleUpdated", "NotifyVerificationFailed",
                "NotifyMaintenance", "ShowNetworkError", "ShowConnecting", "UpdateLoadingProgress", "UpdateLoadingVisible",
                "GetLoadingProgress", "GetLoadingTitle", "GetLoadingVisible", "GetRandomTip", "GetVersion", "StepTrackerUpdateRecordedTime");
        exports.Enum<GameState>();
        exports.Class<GameManager>().StaticReadOnly("Instance")
            .ReadOnly("GameState")
            .ReadOnly("LastLoginData")
            .Methods("StartGame", "RestartGame", "RelaunchGame", "QuitGame", "InitGame", "ClearCache", "IsGameLoaded", "OpenURL", "OpenPatchURL",
                "OpenAppstore", "OpenGameStoreReview", "OpenPackage", "CheckPackageAppIsPresent", "CopyToClipBoard", "GetClipBoardText",
                "SendEmail", "MyEscapeURL", "VibratePop", "IsAndroid", "IsIOS", "IsEditor");
        // The host's own windows come the way the lobby itself came: from the content, or from the built-in templates.
        exports.Class(typeof(StartupResources), "Managers.StartupResources").StaticMethods("InstantiateAsync", "Release")
            .Describe("places a window template by address (InstantiateAsync(address, function(object) ... end)) the way the lobby itself is placed");
        exports.Class<LocalizedText>()
            .Properties("targetText", "staticText", "textId")
            .Methods("SetTextId", "SetGradient", "ClearGradient", "SetMaterial", "ClearMaterial", "SetPlainText", "RefreshText");
    }
}
