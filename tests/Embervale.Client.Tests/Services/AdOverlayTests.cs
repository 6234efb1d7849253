/*
 * Shows ads through AdOverlayPresenter and plays the user with an OverlayPlayer that clicks and
 * presses keys. PresentAsync puts up the overlay and returns a task that stays open until the ad
 * is closed, cancelled or destroyed; the tests step the host to move the countdown and then look
 * at the overlay or the task. The presenter holds one overlay at a time in Showing, which is null
 * again once a show has ended.
 */
using System.Numerics;
using Embervale.Client.Services;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;

namespace Embervale.Client.Tests.Services;

/// <summary>The ad overlay on the hand-driven clock: its countdown, its close button, and how each show ends.</summary>
public sealed class AdOverlayTests : IDisposable
{
    /// <summary>
    /// Both ads last 5 seconds, so one set of step times suits either. They differ in the reward,
    /// here none and below 5 gems, and in when the close button wakes.
    /// </summary>
    private static readonly AdPresentation Interstitial = new("Interstitial_Android", "interstitial", "Skyreach Tactics", 5, "", 0);
    private static readonly AdPresentation Rewarded = new("Rewarded_Android", "rewarded", "Ember Forge", 5, "gems", 5);

    private readonly ClientTestWorld _world = new();
    private readonly AdOverlayPresenter _presenter;
    private readonly OverlayPlayer _player;

    public AdOverlayTests()
    {
        // Not the overlay's reference size: the close button is found where the scaled layout puts it.
        UISystem.Current.SetScreenSize(new Vector2(1024, 768));
        // The presenter is created after the screen size is set, so the overlay is laid out for
        // 1024 by 768.
        _presenter = new AdOverlayPresenter(_world.Runtime);
        _player = new OverlayPlayer(_world.Host);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Throws when nothing is showing, so a test that expects an overlay stops with a clear message
    /// instead of a null reference.
    /// </summary>
    private AdOverlay Shown => _presenter.Showing ?? throw new InvalidOperationException("No overlay is showing.");

    /// <summary>
    /// The remaining time is rounded up to whole seconds: after 0.5 s, 4.5 are left and read as 5;
    /// after 1.05 s, 3.95 read as 4; after 4.9 s, 0.1 still reads as 1. The button wakes only when
    /// nothing is left.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Close in 5 s", false)]
    [InlineData(0.5, "Close in 5 s", false)]
    [InlineData(1.05, "Close in 4 s", false)]
    [InlineData(4.9, "Close in 1 s", false)]
    [InlineData(5.05, "You can close the ad", true)]
    public void TheInterstitialCountdownWakesTheCloseButtonWhenItEnds(double seconds, string countdown, bool closable)
    {
        var show = _presenter.PresentAsync(Interstitial);
        _world.Host.StepSeconds(seconds);

        Assert.Equal(countdown, Shown.CountdownText.Value);
        Assert.Equal(closable, Shown.CloseButton.IsInteractable());
        Assert.Equal("Skyreach Tactics", Shown.TitleText.Value);
        Assert.Null(Shown.RewardText);
        Assert.False(show.IsCompleted);
    }

    /// <summary>
    /// The ways a show can end. Only a click on the awake close button after the full countdown
    /// counts as watched.
    /// </summary>
    public enum Ending
    {
        ClickAfterCountdown,
        ClickBeforeCountdownThenEscape,
        EscapeEarly,
        TornDown,
    }

    [Theory]
    [InlineData("interstitial", Ending.ClickAfterCountdown, true)]
    [InlineData("interstitial", Ending.ClickBeforeCountdownThenEscape, false)]
    [InlineData("interstitial", Ending.EscapeEarly, false)]
    [InlineData("interstitial", Ending.TornDown, false)]
    [InlineData("rewarded", Ending.ClickAfterCountdown, true)]
    [InlineData("rewarded", Ending.EscapeEarly, false)]
    [InlineData("rewarded", Ending.TornDown, false)]
    public async Task EachWayOfEndingTheShowAnswersOnceAndTakesTheOverlayAway(string format, Ending ending, bool watched)
    {
        var show = _presenter.PresentAsync(format == "rewarded" ? Rewarded : Interstitial);
        var overlay = Shown;
        // 5.1 seconds runs past the countdown of 5; the other endings act after 1 second, while it
        // is still running.
        _world.Host.StepSeconds(ending == Ending.ClickAfterCountdown ? 5.1 : 1);
        switch (ending)
        {
            case Ending.ClickAfterCountdown:
                _player.Click(overlay.CloseButton);
                break;
            case Ending.ClickBeforeCountdownThenEscape:
                // The button is still asleep, so this click must do nothing. The frames that
                // follow give a wrong close time to show before Escape ends the ad.
                _player.Click(overlay.CloseButton);
                _world.Host.StepFrames(5);
                Assert.False(show.IsCompleted, "the sleeping close button closed the interstitial");
                _player.Press(KeyCode.Escape);
                break;
            case Ending.EscapeEarly:
                _player.Press(KeyCode.Escape);
                break;
            case Ending.TornDown:
                // Destroys the overlay from outside, as a scene teardown would. The task must
                // still complete as not watched, or whoever awaits it would wait forever.
                EngineObject.Destroy(overlay.SceneObject);
                _world.Host.Step();
                break;
        }

        _world.Host.StepFrames(3);
        // Checked before the await, so that a show that never ends fails here instead of hanging
        // the test.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(new AdShowOutcome(watched), await show);
        Assert.Null(_presenter.Showing);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
        // No canvas may stay behind at the overlay's sorting order, since it would go on covering
        // the game.
        Assert.DoesNotContain(UISystem.Current.Canvases, c => c.SortingOrder == AdOverlay.SortingOrder);
    }

    /// <summary>
    /// Unlike the interstitial, the rewarded ad can be closed from the start, at the cost of the
    /// reward. After 2 s the wait is 5 - 2 = 3, and past 5 s both texts switch to the earned form.
    /// </summary>
    [Theory]
    [InlineData(2.0, "Reward in 3 s", "Watch to the end to earn 5 gems")]
    [InlineData(5.05, "Reward earned", "You earned 5 gems")]
    public void TheRewardedOverlayClosesAtOnceAndTellsWhatTheWatchEarns(double seconds, string countdown, string reward)
    {
        _ = _presenter.PresentAsync(Rewarded);
        _world.Host.StepSeconds(seconds);

        Assert.Equal(countdown, Shown.CountdownText.Value);
        Assert.Equal(reward, Shown.RewardText!.Value);
        Assert.True(Shown.CloseButton.IsInteractable());
    }

    [Fact]
    public void TheOverlayDrawsAboveTheGameAndItsBackdropKeepsClicksFromIt()
    {
        var gameClicks = 0;
        var game = new SceneObject("Game", rectTransform: true);
        game.AddComponent<Canvas>().SortingOrder = 100;
        var whole = new SceneObject("Whole", rectTransform: true);
        var rect = whole.RectTransform!;
        rect.SetParent(game.RectTransform!, worldPositionStays: false);
        // Anchors from corner to corner with no extra size stretch the button over the whole
        // screen, so any click that gets past the overlay is counted.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        whole.AddComponent<Image>();
        whole.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        _world.Host.Step();

        var show = _presenter.PresentAsync(Interstitial);
        _world.Host.Step();
        // The last canvas in the list is the one on top, and it must be the overlay although the
        // game's canvas has order 100.
        Assert.Same(Shown.SceneObject.GetComponent<Canvas>(), UISystem.Current.Canvases[^1]);
        var commands = UISystem.Current.BuildDrawList().Commands;
        Assert.Contains(commands, c => c.Text == "Skyreach Tactics");
        _player.Click(new Vector2(20, 20));
        _player.Click(Shown.TitleText);
        Assert.Equal(0, gameClicks);

        _world.Host.StepSeconds(5);
        _player.Click(Shown.CloseButton);
        // The same point as before now reaches the game. The count of 1 shows that the earlier 0
        // was due to the backdrop and not to a click that missed the button.
        _player.Click(new Vector2(20, 20));

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(1, gameClicks);
    }

    /// <summary>
    /// Zero and negative lengths leave nothing to wait for, so the ad can be closed at once;
    /// 100,000 is cut to 120. One frame has passed at the check, and rounding up still shows 120.
    /// </summary>
    [Theory]
    [InlineData(-3, "You can close the ad")]
    [InlineData(0, "You can close the ad")]
    [InlineData(100_000, "Close in 120 s")]
    public void AnInventoryLengthOutOfReasonIsKeptWithinBounds(int duration, string countdown)
    {
        _ = _presenter.PresentAsync(Interstitial with { DurationSeconds = duration });
        _world.Host.Step();

        Assert.Equal(countdown, Shown.CountdownText.Value);
    }

    [Fact]
    public async Task ASecondShowWhileOneIsOnScreenFailsToShowAndLeavesTheFirst()
    {
        var first = _presenter.PresentAsync(Rewarded);
        // The refusal is returned at once as an outcome with a failure code, not thrown, and the
        // rewarded ad keeps both its screen and its open task.
        var second = _presenter.PresentAsync(Interstitial);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal("AlreadyShowing", (await second).Failure?.Code);
        Assert.Equal("Ember Forge", Shown.TitleText.Value);
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public async Task AShowOnceTheGameIsClosingFailsToShow()
    {
        // Quitting is requested before the show, so the presenter must refuse without building an
        // overlay; a task left open here might never be completed.
        _world.Runtime.RequestQuit();
        var show = _presenter.PresentAsync(Interstitial);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal("NotReady", (await show).Failure?.Code);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
    }
}
