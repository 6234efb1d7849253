using Embervale.Client.Services;

namespace Embervale.Client.Tests.Services;

/// <summary>Ends every presented ad the way a test chose: watched, closed early, or failed to show.</summary>
public sealed class ScriptedAdPresenter(AdShowOutcome outcome) : IAdPresenter
{
    public int Presented { get; private set; }

    public Task<AdShowOutcome> PresentAsync(AdPresentation ad)
    {
        Presented++;
        return Task.FromResult(outcome);
    }
}
