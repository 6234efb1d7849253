namespace Embervale.Client.Services;

/// <summary>A presenter without a screen: every ad counts as watched to its end at once.</summary>
public sealed class ImmediateAdPresenter : IAdPresenter
{
    public Task<AdShowOutcome> PresentAsync(AdPresentation ad) => Task.FromResult(new AdShowOutcome(true));
}
