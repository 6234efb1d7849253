using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>
/// Shows each ad on an <see cref="AdOverlay"/> above the game and answers how the player ended it. One ad at a
/// time: a show while another is on screen, or once the game is closing, fails to show.
/// </summary>
public sealed class AdOverlayPresenter(EngineRuntime runtime) : IAdPresenter
{
    private AdOverlay? _showing;

    /// <summary>The overlay on screen now, if any.</summary>
    public AdOverlay? Showing => _showing is { IsFinished: false } overlay ? overlay : null;

    /// <summary>On the main thread the overlay opens before this returns; the answer comes on the main thread.</summary>
    public Task<AdShowOutcome> PresentAsync(AdPresentation ad) =>
        runtime.MainThread.IsMainThread ? Present(ad) : PresentOnMainThreadAsync(ad);

    private async Task<AdShowOutcome> PresentOnMainThreadAsync(AdPresentation ad)
    {
        await MainThreadTasks.SwitchTo(runtime);
        return await Present(ad).ConfigureAwait(false);
    }

    private Task<AdShowOutcome> Present(AdPresentation ad)
    {
        if (runtime.IsDisposed || runtime.QuitRequested)
        {
            return Failed("NotReady", "The game is closing.");
        }

        if (Showing is not null)
        {
            return Failed("AlreadyShowing", "Another ad is on screen.");
        }

        try
        {
            using var scope = runtime.Enter();
            _showing = AdOverlay.Open(ad);
            return _showing.Ended;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Failed("ShowFailed", e.Message);
        }
    }

    private static Task<AdShowOutcome> Failed(string code, string message) => Task.FromResult(new AdShowOutcome(false, new AdError(code, message)));
}
