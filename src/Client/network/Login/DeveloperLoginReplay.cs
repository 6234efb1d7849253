namespace Embervale.Client.Network;

/// <summary>The login answer the developer login replays, for one game (a runtime system behind <see cref="LoginManager.HackLoginResult"/>).</summary>
internal sealed class DeveloperLoginReplay
{
    public string Answer = string.Empty;
}
