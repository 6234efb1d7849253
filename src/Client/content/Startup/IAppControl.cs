namespace Embervale.Client.Content;

/// <summary>
/// The game lifecycle's process controls the content update's popups lead to. The game manager implements it and
/// installs itself in the game context (<see cref="Embervale.Client.Core.GameContext.AppControl"/>).
/// </summary>
public interface IAppControl
{
    void QuitGame();

    /// <summary>Restarts the whole process through the operating system.</summary>
    void RelaunchGame();

    /// <summary>Opens the store page that carries the newer client.</summary>
    void OpenPatchURL(string patchUrl);
}
