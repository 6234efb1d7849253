using Managers;

namespace Embervale.Client.Tests.Media;

/// <summary>A share sheet that answers as told and keeps the payloads.</summary>
internal sealed class FixedShareSheet(bool answer) : IShareSheet
{
    public List<SharePayload> Payloads { get; } = new();

    public Task<bool> ShareAsync(SharePayload payload)
    {
        Payloads.Add(payload);
        return Task.FromResult(answer);
    }
}
