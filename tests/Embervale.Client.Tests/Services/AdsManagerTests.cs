/*
 * Drives an AdsManager through loading, showing and closing interstitial and rewarded ads, then
 * checks its callbacks, flags and log lines and the ad records kept by the server. Each test
 * starts its own ServiceGame, adds the manager, and steps the game until a load, callback or log
 * line has arrived. The first test replaces the presenter with a scripted one to choose how a show
 * ends; tests that need a real overlay wait for it, let time pass and click its close button.
 * Interstitials are loaded by an explicit call, while Init loads the rewarded ad by itself.
 */
using Embervale.Client.Services;
using ThirdParty;

namespace Embervale.Client.Tests.Services;

/// <summary>Ads against the development server's inventory.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// The first two endings leave no ad to present, so the presenter is not called; the last three
    /// reach it once.
    /// </summary>
    public enum InterstitialEnd
    {
        NothingLoaded,
        NoFill,
        Closed,
        ClosedEarly,
        FailedToShow,
    }

    [Theory]
    [InlineData(InterstitialEnd.NothingLoaded)]
    [InlineData(InterstitialEnd.NoFill)]
    [InlineData(InterstitialEnd.Closed)]
    [InlineData(InterstitialEnd.ClosedEarly)]
    [InlineData(InterstitialEnd.FailedToShow)]
    public async Task TheInterstitialCallbackIsCalledExactlyOnceHoweverTheShowEnds(InterstitialEnd end)
    {
        await using var game = new ServiceGame();
        // NothingLoaded and NoFill also fall into the default arm, but their outcome is not used
        // because no show gets as far as the presenter.
        var presenter = new ScriptedAdPresenter(end switch
        {
            InterstitialEnd.FailedToShow => new AdShowOutcome(false, new AdError("ShowFailed", "The overlay could not open.")),
            InterstitialEnd.ClosedEarly => new AdShowOutcome(false),
            _ => new AdShowOutcome(true),
        });
        await game.StartAsync(p => p.Ads = new DevAdMediation(p.Client!, game.World.Runtime) { Presenter = presenter });
        var ads = game.Managers.AddComponent<AdsManager>();
        // The fill must be off before the load below, since it decides how the server answers that
        // request.
        if (end == InterstitialEnd.NoFill)
        {
            game.Server.Services.SetAdFill("Interstitial_Android", false);
        }

        if (end != InterstitialEnd.NothingLoaded)
        {
            ads.LoadInterstitial();
            // A refused ad does not become Loaded, so the NoFill log line is the other way out of
            // this wait.
            game.StepUntil(() => ads.InterstitialAd!.AdState is AdState.Loaded || game.Logged("NoFill:"));
        }

        var calls = 0;
        ads.ShowInterstitialAd(() => calls++);
        game.StepUntil(() => calls > 0);
        // StepUntil stops at the first call. These further frames give a second, unwanted call
        // time to arrive before the count is checked.
        game.Frames(30);

        Assert.Equal(1, calls);
        // AdClosed tells a closed ad from a callback made for another reason: FailedToShow also
        // calls back once, yet leaves the flag false.
        Assert.Equal(end is InterstitialEnd.Closed or InterstitialEnd.ClosedEarly, ads.AdClosed);
        Assert.Equal(end is InterstitialEnd.Closed or InterstitialEnd.ClosedEarly or InterstitialEnd.FailedToShow ? 1 : 0, presenter.Presented);
        if (end == InterstitialEnd.FailedToShow)
        {
            Assert.True(game.Logged("ShowFailed: The overlay could not open."));
        }
    }

    [Fact]
    public async Task AClosedInterstitialLoadsANewOneAndItsImpressionIsRecorded()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();
        ads.Init();
        game.StepUntil(() => ads.Initialized);
        ads.LoadInterstitial();
        game.StepUntil(() => ads.InterstitialAd!.AdState == AdState.Loaded);
        // Kept so the wait below can tell the replacement ad from the one shown; a Loaded state
        // alone would not show which ad it belongs to.
        var shown = ads.InterstitialAd;

        ads.ShowInterstitialAd(null);
        var overlay = game.WaitForOverlay();
        // The interstitial's close button does nothing until the ad's full duration has run, so
        // the time is stepped before the click.
        game.World.Host.StepSeconds(overlay.Ad.DurationSeconds);
        game.Player.Click(overlay.CloseButton);
        game.StepUntil(() => ads.InterstitialAd != shown && ads.InterstitialAd!.AdState == AdState.Loaded && game.Logged("Interstitial Shown!"));

        Assert.True(game.Logged("Interstitial Shown!"));
        Assert.True(game.Logged("Impression event from ad unit id Interstitial_Android : {"));
        // Init has a rewarded ad loaded too, so the records are narrowed to this unit. The second
        // "load" is the replacement requested after the close.
        var records = game.Server.Services.GetRecords("ads").Where(r => r.Name == "Interstitial_Android");
        Assert.Equal(["load", "impression", "load"], records.Select(r => r.Kind));
    }

    [Fact]
    public async Task ShowRewardedAdGrantsAtOnceEvenBeforeInitAndShowsNothing()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();
        var closed = 0;

        // Neither Init nor a load comes first. No frame is stepped before the assertions either,
        // so the close callback must have run inside this call.
        ads.ShowRewardedAd(() => closed++, () => Assert.Fail("The quit callback is not used."));

        Assert.Equal(1, closed);
        Assert.True(ads.IsRewardAdLoaded());
        Assert.Throws<ArgumentNullException>(() => ads.ShowRewardedAd(null!, null));
        // No record at all means the grant neither requested nor displayed an ad.
        Assert.Empty(game.Server.Services.GetRecords("ads"));
    }

    [Fact]
    public async Task InitStartsTheServiceOnceLoadsTheRewardedAdAndARewardedShowIsRecorded()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();

        ads.Init();
        // Init is repeated once while the first start may still be running and once after the ad
        // has loaded; neither may start the service again.
        ads.Init();
        game.StepUntil(() => ads.RewardedAd is { AdState: AdState.Loaded });
        ads.Init();
        Assert.True(ads.ShowRewarded());
        var overlay = game.WaitForOverlay();
        game.World.Host.StepSeconds(overlay.Ad.DurationSeconds);
        game.Player.Click(overlay.CloseButton);
        // Waiting for Loaded after the reward lets the replacement ad arrive, which supplies the
        // final "load" record checked below.
        game.StepUntil(() => ads.RewardEarned && ads.RewardedAd!.AdState == AdState.Loaded);

        Assert.Single(game.Logs.Texts, t => t.Contains("Initializing mediation", StringComparison.Ordinal));
        Assert.True(game.Logged("Initialization of mediation complete"));
        Assert.True(game.Logged("User rewarded for Rewarded Ad"));
        Assert.True(ads.AdClosed);
        // The list is not filtered by unit, so it also shows that three Init calls caused one
        // initial load and that Init requests no interstitial.
        Assert.Equal(["load", "impression", "reward", "load"], game.Server.Services.GetRecords("ads").Select(r => r.Kind));
    }

    [Fact]
    public async Task TwoFailedRewardedLoadsLeaveItUnloadedUntilAScriptLoadsAgain()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        // Set before Init, because Init itself makes the first rewarded load.
        game.Server.Services.SetAdFill("Rewarded_Android", false);
        var ads = game.Managers.AddComponent<AdsManager>();

        ads.Init();
        game.StepUntil(() => game.Logged("OnFailedLoadRewarded err:NoFill"));
        // The second attempt is made by the test. After its failure the extra frames would reveal
        // a third, automatic one, which would raise the no-fill count above 2.
        ads.LoadRewarded();
        game.StepUntil(() => game.Logs.Texts.Count(t => t.Contains("OnFailedLoadRewarded", StringComparison.Ordinal)) == 2);
        game.Frames(30);

        Assert.Equal(AdState.Unloaded, ads.RewardedAd!.AdState);
        Assert.False(ads.ShowRewarded());
        Assert.Equal(2, game.Server.Services.GetRecords("ads").Count(r => r.Kind == "no-fill"));
        Assert.DoesNotContain(game.Logs.Lines, l => l.Kind == Embervale.Engine.LogKind.Exception);
    }

    [Fact]
    public async Task TheInterstitialOverlayShowsTheInventorysTitleAndItsCloseCallsTheScriptOnce()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();
        ads.LoadInterstitial();
        game.StepUntil(() => ads.InterstitialAd!.AdState == AdState.Loaded);
        var calls = 0;

        ads.ShowInterstitialAd(() => calls++);
        var overlay = game.WaitForOverlay();
        Assert.Equal("Skyreach Tactics: now in early access", overlay.TitleText.Value);
        // This click comes before the duration has passed and must be ignored: the callback count
        // is still 0 ten frames later. The same click after the duration closes the overlay.
        game.Player.Click(overlay.CloseButton);
        game.Frames(10);
        Assert.Equal(0, calls);
        game.World.Host.StepSeconds(overlay.Ad.DurationSeconds);
        game.Player.Click(overlay.CloseButton);
        game.StepUntil(() => calls > 0);
        game.Frames(30);

        Assert.Equal(1, calls);
        Assert.True(ads.AdClosed);
        Assert.Null(game.Overlays.Showing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARewardedOverlayClosedEarlyEarnsNothingAndAWatchedOneIsRecorded(bool watchToTheEnd)
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();
        ads.Init();
        game.StepUntil(() => ads.RewardedAd is { AdState: AdState.Loaded });

        Assert.True(ads.ShowRewarded());
        var overlay = game.WaitForOverlay();
        // Unlike the interstitial, a rewarded overlay can be closed after one second; the price is
        // the reward, not the close.
        game.World.Host.StepSeconds(watchToTheEnd ? overlay.Ad.DurationSeconds : 1);
        game.Player.Click(overlay.CloseButton);
        // The manager loads a new ad after either ending, so this wait serves both cases.
        game.StepUntil(() => ads.AdClosed && ads.RewardedAd!.AdState == AdState.Loaded);

        Assert.Equal(watchToTheEnd, ads.RewardEarned);
        Assert.Equal(watchToTheEnd ? 1 : 0, game.Server.Services.GetRecords("ads").Count(r => r.Kind == "reward"));
    }

    [Fact]
    public async Task AnInterstitialThatCannotShowOverARewardedAdStillCallsTheScriptOnce()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var ads = game.Managers.AddComponent<AdsManager>();
        ads.Init();
        ads.LoadInterstitial();
        game.StepUntil(() => ads.RewardedAd is { AdState: AdState.Loaded } && ads.InterstitialAd!.AdState == AdState.Loaded);
        // The rewarded overlay is left open on purpose, and the interstitial is already loaded.
        // The show can therefore fail only because the screen is taken, not for want of an ad.
        Assert.True(ads.ShowRewarded());
        var rewarded = game.WaitForOverlay();
        var calls = 0;

        ads.ShowInterstitialAd(() => calls++);
        game.StepUntil(() => calls > 0);
        game.Frames(30);

        Assert.Equal(1, calls);
        // The flag stays false since neither ad was closed, although the interstitial's callback
        // has run.
        Assert.False(ads.AdClosed);
        Assert.True(game.Logged("AlreadyShowing: Another ad is on screen."));
        Assert.Same(rewarded, game.Overlays.Showing);
    }
}
