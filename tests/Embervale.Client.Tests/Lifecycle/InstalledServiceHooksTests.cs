/*
 * Calls the hooks that InstalledManagers.Hooks returns and checks their effect on the analytics,
 * ads, attribution and media managers. One test runs them with the managers present in a
 * ServiceGame, and another in a ClientTestWorld without them. The last sends an event through
 * AnalyticsEventSender and reads it back from the server. Analytics and ads become ready over
 * later frames, so the game is stepped before attribution starts.
 */
using Embervale.Client.Tests.Services;
using Embervale.Client.Tests.Support;
using Managers;
using ThirdParty;
using ThirdParty.Analytic;

namespace Embervale.Client.Tests.Lifecycle;

/// <summary>The installed lifecycle hooks of the outside services, against the development server.</summary>
public sealed class InstalledServiceHooksTests
{
    [Fact]
    public async Task TheInstalledHooksStartAnalyticsAdsMediaAndAttributionOnTheManagersObject()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        // The three components are added before their hooks run, because those hooks do nothing
        // when the manager is absent.
        var firebase = game.Managers.AddComponent<FirebaseManager>();
        var ads = game.Managers.AddComponent<AdsManager>();
        var attribution = game.Managers.AddComponent<AppsFlyerManager>();
        var hooks = InstalledManagers.Hooks();

        hooks.InitAnalytics!();
        hooks.InitMediaRecorder!();
        hooks.InitAds!();
        game.StepUntil(() => firebase.Ready && ads.Initialized);
        hooks.InitAttribution!();
        hooks.CleanupAttribution!();
        hooks.CleanupMedia!();

        Assert.True(firebase.Ready);
        Assert.True(ads.Initialized);
        // Attribution started after analytics was ready, so it measures uninstalls through the messaging token.
        Assert.True(attribution.UninstallMeasurement);
        // The media clean-up has already run by now: the recorder stays initialised and has no
        // recording.
        Assert.True(MediaRecordManager.Instance.Initialized);
        Assert.False(MediaRecordManager.Instance.HasRecording());
        Assert.DoesNotContain(game.Logs.Lines, l => l.IsError);
    }

    [Fact]
    public void WithoutTheServiceManagersTheirStepsDoNothing()
    {
        using var world = new ClientTestWorld();
        var hooks = InstalledManagers.Hooks();

        hooks.InitAnalytics!();
        hooks.InitAds!();
        hooks.InitAttribution!();
        hooks.CleanupAttribution!();
        // Two frames give work that a hook may have queued the chance to run before the managers
        // are looked for.
        world.Host.StepFrames(2);

        Assert.Null(FirebaseManager.InstanceOrNull);
        Assert.Null(AdsManager.InstanceOrNull);
        Assert.Null(AppsFlyerManager.InstanceOrNull);
    }

    [Fact]
    public async Task TheStatisticsEventsGoThroughTheAnalyticsManagerWithTheirTypes()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        FirebaseManagerTests.Ready(game);
        var sender = new AnalyticsEventSender();

        sender.SendAnalyticsEventParameters(DebugStatsManager.EventName, new Dictionary<string, object> { ["avg_fps"] = 58, ["used_memory"] = 120.5f, ["scene"] = "Main" });
        var stored = Assert.Single(await game.Server.WaitForEventsAsync(1));

        Assert.Equal(DebugStatsManager.EventName, stored.Name);
        // The type of each value picks its key: the int 58 goes under l, the float 120.5 under d
        // and the string under s. A float holds 120.5 exactly, so widening it to a double adds no
        // stray digits to the text.
        Assert.Equal("{\"avg_fps\":{\"l\":58},\"used_memory\":{\"d\":120.5},\"scene\":{\"s\":\"Main\"}}", stored.ParamsJson);
    }
}
