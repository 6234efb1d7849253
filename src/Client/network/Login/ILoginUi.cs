namespace Embervale.Client.Network;

/// <summary>
/// What the login manager shows through the start-up component: the connecting indicator and the fixed start-up
/// notices. The start-up component implements it and installs itself in the game context (<see cref="Embervale.Client.Core.GameContext.LoginUi"/>).
/// </summary>
public interface ILoginUi
{
    void ShowConnecting(bool visible);

    void NotifyAPKLow();

    void NotifyBundleUpdated();

    void NotifyVerificationFailed();

    void NotifyMaintenance();

    void ShowNetworkError();
}
