/*
 * Checks how the start scene wires the game together: the managers object, the notification
 * channels, the statistics overlay, the material track and the order of the start-up steps.
 * InitializeAsync swaps the init hooks for recorders that append to _order, which turns that order
 * into a plain list. Each test loads the start scene itself and steps only as far as its subject
 * needs.
 */
using Embervale.Client.Tests.Startup;
using Embervale.Engine;
using Embervale.Engine.Timeline;
using Managers;
using ThirdParty;
using ThirdParty.Analytic;

namespace Embervale.Client.Tests.Lifecycle;

/// <summary>The start scene and the managers object as the game builds them, and the order the lifecycle runs the managers' steps in.</summary>
public sealed class LifecycleWiringTests : StartupFixture
{
    private readonly List<string> _order = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        var hooks = World.Context.LifecycleHooks;
        hooks.InitAnalytics = () => _order.Add("analytics");
        hooks.InitMediaRecorder = () => _order.Add("media recorder");
        hooks.InitAds = () => _order.Add("ads");
        hooks.InitAtlases = () => _order.Add("atlases");
        hooks.InitSound = () => _order.Add("sound");
        hooks.InitInput = () => _order.Add("input");
        hooks.InitResources = () => _order.Add("resources");
        // PreloadPools yields an enumerator where the other hooks are plain actions, so "pools" is
        // recorded only if the lifecycle really steps through it.
        hooks.PreloadPools = () => Record("pools");
        hooks.InitAttribution = () => _order.Add("attribution");
    }

    [Fact]
    public void TheManagersObjectHoldsTheServiceAndStatisticsManagers()
    {
        LoadStartScene();
        Host.Step();

        var managers = GameStarter.ManagersInstance!;
        Assert.Same(managers, FirebaseManager.Instance.SceneObject);
        Assert.Same(managers, AdsManager.Instance.SceneObject);
        Assert.Same(managers, AppsFlyerManager.Instance.SceneObject);
        Assert.Same(managers, DebugStatsManager.Instance.SceneObject);
        Assert.IsType<AnalyticsEventSender>(World.Runtime.GetOrAddSystem<DiagnosticsSeams>().Analytics);
        Assert.IsType<AnalyticsEventSender>(World.Runtime.GetOrAddSystem<global::UI.BI.InteractionReporting>().Reporter);
    }

    [Fact]
    public void TheStartSceneRegistersTheNotificationChannelsThroughItsManager()
    {
        LoadStartScene();
        Host.StepFrames(2);

        // Searches below the root objects of the loaded scenes; Assert.Single fails on a second
        // sender as well as on none.
        var sender = Assert.Single(SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<NotificationsSender>(true)));
        Assert.NotNull(sender.manager);
        Assert.True(sender.manager.Initialized);
        Assert.NotNull(sender.manager.CreateNotification());
    }

    [Fact]
    public void TheStatisticsOverlayExistsOnceHiddenAndSurvivesARestart()
    {
        LoadStartScene();
        StepUntilGame();
        // Held across the restart, because the same instance must still be there afterwards,
        // neither destroyed nor built anew.
        var overlay = DebugOverlay.Instance;
        Assert.False(overlay.Visible);

        Game.RestartGame(false);
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());

        Assert.Same(overlay, DebugOverlay.Instance);
        Assert.False(overlay.IsDestroyed);
        Assert.False(overlay.Visible);
    }

    [Fact]
    public void TheStartUpAddsTheMaterialTrackToTheGamesTrackKinds()
    {
        LoadStartScene();

        // Parse is given no track kinds here, so it relies on those registered by LoadStartScene.
        // Without that registration this document could not yield a MaterialTrack.
        var timeline = TimelineJson.Parse("""{ "tracks": [ { "kind": "material", "materialVarName": "_Fade", "clips": [ { "duration": 1, "floatVal": 1 } ] } ] }""", "cut");

        Assert.Equal("_Fade", Assert.IsType<global::Art.MaterialTrack>(Assert.Single(timeline.Tracks)).MaterialVarName);
    }

    [Fact]
    public void TheManagersStartInTheLifecyclesOrderAndAttributionAfterThePools()
    {
        LoadStartScene();
        StepUntilGame();

        // Analytics comes first and attribution last. Attribution measures uninstalls through the
        // messaging token, which needs analytics to be ready.
        Assert.Equal(["analytics", "media recorder", "ads", "atlases", "sound", "input", "resources", "pools", "attribution"], _order);
    }

    /// <summary>
    /// The yield break makes this an iterator: the body runs on the first MoveNext and not on the
    /// call, and it ends there without costing a frame.
    /// </summary>
    private System.Collections.IEnumerator Record(string step)
    {
        _order.Add(step);
        yield break;
    }
}
