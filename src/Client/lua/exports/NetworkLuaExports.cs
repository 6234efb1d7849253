using Network;
using ThirdParty;

namespace LuaManager;

/// <summary>The real-time scheduler, the login manager with its answers, and the Facebook sign-in, as scripts reach them.</summary>
internal sealed class NetworkLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<NetworkScheduler>().StaticReadOnly("Instance")
            .Methods("Clear", "StopSchedule", "ScheduleRealtimeRepeated", "ScheduleRealtimeDelay")
            .Describe("callbacks after a delay or at an interval of real time; the schedule's id comes back for StopSchedule");
        exports.Class<LoginManager>().StaticReadOnly("Instance")
            .Methods("Cleanup", "FacebookLoggedIn", "GoogleLoggedIn", "GooglePlayLoggedIn", "AppleLoggedIn", "FacebookFailedSilentLogin",
                "GoogleFailedSilentLogin", "GooglePlayFailedLogin", "AppleFailedLogin", "Logout", "TryAutoLogin", "LoginAccount", "ResetAccount",
                "HackLogin", "HackLogout", "BindAccount", "CancelledLogin", "GetCountry")
            .Properties("SavedLoginType")
            .ReadOnly("isLoggingIn", "isBindingAccount")
            .StaticProperties("HackLoginResult");
        exports.Enum<LoginType>().Enum<LoginResultCode>();
        exports.Class<JsonResponseBindAccount>().Properties("Result", "AuthLoginTypes");
        // The scripts talk to the game server with the session token.
        exports.Class<JsonResponseLogin>()
            .Properties("Result", "PatchURL", "District", "DistrictName", "MergeTo", "DataVariant", "Token", "GatewayAddress", "UserId", "AuthLoginTypes");
        exports.Class<FacebookManager>().StaticReadOnly("Instance")
            .Methods("Cleanup", "Login", "Logout", "GetFacebookData", "LogAppEvent", "GetFbPicture")
            .StaticProperties("PermissionObtained");
        // What GetFbPicture hands out: the same object before and after the player's picture arrived.
        exports.Class<FacebookPicture>().ReadOnly("Name", "TextureName", "UserId", "Image", "IsPlaceholder");
    }
}
