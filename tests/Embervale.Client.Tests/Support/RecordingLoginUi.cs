using Embervale.Client.Network;
namespace Embervale.Client.Tests.Support;

/// <summary>Stands in for the start-up component until it exists: remembers every call by its name.</summary>
public sealed class RecordingLoginUi : ILoginUi
{
    public List<string> Calls { get; } = new();

    /// <summary>Whether the connecting indicator would be showing.</summary>
    public bool Connecting { get; private set; }

    public void ShowConnecting(bool visible)
    {
        Connecting = visible;
        Calls.Add(visible ? "ShowConnecting(true)" : "ShowConnecting(false)");
    }

    public void NotifyAPKLow() => Calls.Add(nameof(NotifyAPKLow));

    public void NotifyBundleUpdated() => Calls.Add(nameof(NotifyBundleUpdated));

    public void NotifyVerificationFailed() => Calls.Add(nameof(NotifyVerificationFailed));

    public void NotifyMaintenance() => Calls.Add(nameof(NotifyMaintenance));

    public void ShowNetworkError() => Calls.Add(nameof(ShowNetworkError));

    /// <summary>The notices shown, without the connecting indicator's changes.</summary>
    public IEnumerable<string> Notices => Calls.Where(c => !c.StartsWith("ShowConnecting", StringComparison.Ordinal));
}
