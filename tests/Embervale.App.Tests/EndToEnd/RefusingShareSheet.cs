using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>A share sheet the player closed without sharing: every share fails.</summary>
internal sealed class RefusingShareSheet : IShareSheet
{
    public int Asked { get; private set; }

    public Task<bool> ShareAsync(SharePayload payload)
    {
        Asked++;
        return Task.FromResult(false);
    }
}
