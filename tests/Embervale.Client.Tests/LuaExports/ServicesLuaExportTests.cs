/*
 * Checks which members of the Firebase, ads and AppsFlyer managers Lua scripts can use. One theory
 * compares the exported names of each class with a written list, and the others run Lua chunks
 * against the live singletons to see that listed members work and unlisted ones fail. The
 * constructor adds the three managers to the fixture's Managers object before any chunk reads an
 * Instance property. xUnit builds a new instance of the class for each test case, so every case
 * gets its own fixture, which Dispose releases.
 */
using Embervale.Client.Tests.LuaBridge;
using ThirdParty;
using ThirdParty.Analytic;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class ServicesLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public ServicesLuaExportTests()
    {
        // These must be in place before a script asks for ThirdParty.FirebaseManager.Instance and
        // its siblings, since the chunks below index the result directly.
        _lua.Managers.AddComponent<FirebaseManager>();
        _lua.Managers.AddComponent<AdsManager>();
        _lua.Managers.AddComponent<AppsFlyerManager>();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Names are separated by spaces, and one row covers one kind of member of one class. A
    /// read-only property such as Ready stands in both the Properties and the ReadOnly row, so
    /// adding or removing one means editing both.
    /// </summary>
    [Theory]
    [InlineData("ThirdParty.FirebaseManager", Operations,
        "Init SetUseProperty SetUserId SendSimpleAnalyticsEvent SendAnalyticsEventString SendAnalyticsEventInt SendAnalyticsEventFloat " +
        "SendAnalyticsEventParameters GetRemoteString GetRemoteBoolean GetRemoteDouble GetRemoteLong CopyFirebaseInstanceId SetCrashlyticsUserId " +
        "SetCrashlyticsCustomKey LogCrashlyticsException LogCrashlyticsMessage SetCrashlyticsEnabled SendFirebaseException")]
    [InlineData("ThirdParty.FirebaseManager", Properties, "Initialized Ready")]
    [InlineData("ThirdParty.FirebaseManager", ReadOnly, "Initialized Ready")]
    [InlineData("ThirdParty.AdsManager", Operations,
        "Init LoadInterstitial ShowInterstitialAd LoadRewarded ShowRewarded ShowRewardedAd IsRewardAdLoaded ClearCallback")]
    [InlineData("ThirdParty.AdsManager", Properties, "Initialized")]
    [InlineData("ThirdParty.AdsManager", ReadOnly, "Initialized")]
    [InlineData("ThirdParty.Analytic.AppsFlyerManager", Operations,
        "Init Cleanup OnTokenReceived onConversionDataSuccess onConversionDataFail onAppOpenAttribution onAppOpenAttributionFailure SendEvent " +
        "SetCustomerId GenerateAppsFlyerLink onInviteLinkGenerated onInviteLinkGeneratedFailure onOpenStoreLinkGenerated")]
    [InlineData("ThirdParty.Analytic.AppsFlyerManager", Properties, "")]
    [InlineData("ThirdParty.FirebaseManager", ClassProperties, "Instance")]
    [InlineData("ThirdParty.AdsManager", ClassProperties, "Instance")]
    [InlineData("ThirdParty.Analytic.AppsFlyerManager", ClassProperties, "Instance")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Theory]
    [InlineData("ThirdParty.FirebaseManager.Instance", "SendAnalyticsEventParameters")]
    [InlineData("ThirdParty.AdsManager.Instance", "ShowRewardedAd")]
    [InlineData("ThirdParty.Analytic.AppsFlyerManager.Instance", "onOpenStoreLinkGenerated")]
    public void ListedOperationsAreFunctionsOfTheSingletons(string instance, string operation)
    {
        // Lua's type function runs inside the script, so this shows that the lookup through the
        // singleton yields something callable without calling it.
        Assert.Equal("function", _lua.Eval($"type({instance}.{operation})"));
    }

    [Fact]
    public void ScriptValuesReachTheServices()
    {
        // Only fb is local. The results are left as globals because the Eval calls below run as
        // separate chunks and could not see a local of this one.
        _lua.Run("""
            local fb = ThirdParty.FirebaseManager.Instance
            remote = fb:GetRemoteString("missing")
            ready = fb.Ready
            ads = ThirdParty.AdsManager.Instance
            loaded = ads:IsRewardAdLoaded()
            ads:ClearCallback()
            """);
        // A remote key that has no value reaches the script as nil, which Eval hands back as null.
        Assert.Null(_lua.Eval("remote"));
        Assert.Equal(false, _lua.Eval("ready"));
        Assert.Equal(true, _lua.Eval("loaded"));
    }

    /// <summary>
    /// The first two cases write to listed but read-only properties, while the next three read
    /// instance members that are not exported, so the expected messages differ. The last case looks
    /// on the class rather than on an instance and checks only that the message mentions the name.
    /// </summary>
    [Theory]
    [InlineData("ThirdParty.FirebaseManager.Instance.Ready = true", "property 'Ready' of ThirdParty.FirebaseManager is read-only")]
    [InlineData("ThirdParty.AdsManager.Instance.Initialized = true", "property 'Initialized' of ThirdParty.AdsManager is read-only")]
    [InlineData("return ThirdParty.FirebaseManager.Instance.dependencyStatus", "'dependencyStatus' is not a member of ThirdParty.FirebaseManager")]
    [InlineData("return ThirdParty.AdsManager.Instance.rewardedVideoAdUnitId", "'rewardedVideoAdUnitId' is not a member of ThirdParty.AdsManager")]
    [InlineData("return ThirdParty.Analytic.AppsFlyerManager.Instance.devKey", "'devKey' is not a member of ThirdParty.Analytic.AppsFlyerManager")]
    [InlineData("return ThirdParty.FirebaseManager.SessionTimeout", "SessionTimeout")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
