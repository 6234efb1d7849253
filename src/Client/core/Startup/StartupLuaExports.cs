using Localization;
using LuaManager;
using Managers;

/// <summary>The start-up component, the game lifecycle and the localization the scripts drive.</summary>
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
        // The scripts talk to the game server with the session token.
        exports.Class<Network.JsonResponseLogin>()
            .ReadOnly("Result", "PatchURL", "District", "DistrictName", "MergeTo", "DataVariant", "UserId", "GatewayAddress", "Token");
        exports.Enum<LoginType>();
        exports.Class<LoginManager>().StaticReadOnly("Instance")
            .Methods("LoginAccount", "BindAccount", "Logout")
            .ReadOnly("SavedLoginType", "isLoggingIn", "isBindingAccount");
        exports.Class<QualityManager>().StaticReadOnly("Instance").ReadOnly("IsHighGraphic").Methods("ToggleHighGraphic");
        exports.Class<GameManager>().StaticReadOnly("Instance")
            .ReadOnly("GameState")
            .ReadOnly("LastLoginData")
            .Methods("StartGame", "RestartGame", "RelaunchGame", "QuitGame", "ClearCache", "IsGameLoaded", "OpenURL", "OpenPatchURL",
                "OpenAppstore", "OpenGameStoreReview", "OpenPackage", "CheckPackageAppIsPresent", "CopyToClipBoard", "GetClipBoardText",
                "SendEmail", "MyEscapeURL", "VibratePop", "IsAndroid", "IsIOS", "IsEditor");
        exports.Class<LocalizationManager>().StaticReadOnly("Instance")
            .ReadOnly("LanguageSetting")
            .Methods("LoadBuildInData", "LoadBundleData", "Cleanup", "GetLocalizedText", "GetCurrentLanguage", "GetCurrentLanguageCode",
                "ChangeCurrentLanguage", "GetSupportedLanguages");
        exports.Class<LocalizedText>()
            .Properties("targetText", "staticText", "textId")
            .Methods("SetTextId", "SetGradient", "ClearGradient", "SetMaterial", "ClearMaterial", "SetPlainText", "RefreshText");
    }
}
