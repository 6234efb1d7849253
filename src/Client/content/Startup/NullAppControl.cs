namespace Embervale.Client.Content;

/// <summary>The process controls before the game manager exists: nothing to quit, relaunch or open yet.</summary>
public sealed class NullAppControl : IAppControl
{
    public void QuitGame()
    {
    }

    public void RelaunchGame()
    {
    }

    public void OpenPatchURL(string patchUrl)
    {
    }
}
