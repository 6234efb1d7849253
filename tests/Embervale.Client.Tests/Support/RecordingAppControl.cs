using Embervale.Client.Content;
namespace Embervale.Client.Tests.Support;

/// <summary>Keeps the calls instead of quitting, relaunching or opening a page.</summary>
public sealed class RecordingAppControl : IAppControl
{
    public List<string> Calls { get; } = new();

    public void QuitGame() => Calls.Add("QuitGame");

    public void RelaunchGame() => Calls.Add("RelaunchGame");

    public void OpenPatchURL(string patchUrl) => Calls.Add("OpenPatchURL " + patchUrl);
}
