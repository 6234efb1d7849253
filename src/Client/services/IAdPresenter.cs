namespace Embervale.Client.Services;

/// <summary>Shows an ad to the player (the host's overlay) and tells how it ended.</summary>
public interface IAdPresenter
{
    Task<AdShowOutcome> PresentAsync(AdPresentation ad);
}
