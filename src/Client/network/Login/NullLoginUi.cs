namespace Embervale.Client.Network;

/// <summary>The start-up component's place before it exists: no indicator and no notices to show.</summary>
public sealed class NullLoginUi : ILoginUi
{
    public void ShowConnecting(bool visible)
    {
    }

    public void NotifyAPKLow()
    {
    }

    public void NotifyBundleUpdated()
    {
    }

    public void NotifyVerificationFailed()
    {
    }

    public void NotifyMaintenance()
    {
    }

    public void ShowNetworkError()
    {
    }
}
