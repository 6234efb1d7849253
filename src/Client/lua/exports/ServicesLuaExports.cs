/*
 * Opens three third-party service managers to scripts, each reached through its static, read-only
 * Instance. Register only declares members; starting a service is left to the Init method exported
 * with each manager.
 */
using ThirdParty;
using ThirdParty.Analytic;

namespace LuaManager;

/// <summary>Ads, analytics, remote configuration, crash reports and attribution, as scripts reach them.</summary>
internal sealed class ServicesLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // Initialized and Ready are separate flags, and remote values depend on Ready. Event
        // senders and remote getters carry the value kind in their names, so a script picks the
        // type by choosing the method.
        exports.Class<FirebaseManager>().StaticReadOnly("Instance")
            .Methods("Init", "SetUseProperty", "SetUserId", "SendSimpleAnalyticsEvent", "SendAnalyticsEventString", "SendAnalyticsEventInt",
                "SendAnalyticsEventFloat", "SendAnalyticsEventParameters", "GetRemoteString", "GetRemoteBoolean", "GetRemoteDouble", "GetRemoteLong",
                "CopyFirebaseInstanceId", "SetCrashlyticsUserId", "SetCrashlyticsCustomKey", "LogCrashlyticsException", "LogCrashlyticsMessage",
                "SetCrashlyticsEnabled", "SendFirebaseException")
            .ReadOnly("Initialized", "Ready")
            .Describe("analytics events, remote configuration values and crash reports; remote values are empty until Ready");
        exports.Class<AdsManager>().StaticReadOnly("Instance")
            .Methods("Init", "LoadInterstitial", "ShowInterstitialAd", "LoadRewarded", "ShowRewarded", "ShowRewardedAd", "IsRewardAdLoaded", "ClearCallback")
            .ReadOnly("Initialized")
            .Describe("interstitial and rewarded ads; the closing callbacks run once per shown ad");
        // The on... handlers are listed as ordinary methods, so scripts can call them too. Their
        // lower-case first letters are part of the member names and must be kept.
        exports.Class<AppsFlyerManager>().StaticReadOnly("Instance")
            .Methods("Init", "Cleanup", "OnTokenReceived", "onConversionDataSuccess", "onConversionDataFail", "onAppOpenAttribution",
                "onAppOpenAttributionFailure", "SendEvent", "SetCustomerId", "GenerateAppsFlyerLink", "onInviteLinkGenerated",
                "onInviteLinkGeneratedFailure", "onOpenStoreLinkGenerated")
            .Describe("install attribution and invite links; the answers reach the scripts' appFlyerManager table");
    }
}
