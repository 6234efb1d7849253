/*
 * Plays the start-up content without downloading anything. PreLoginPatch is a coroutine that shows
 * a loading bar and yields a frame at a time until Release is set, with Downloading true meanwhile
 * so that a test can tell when it is holding. The other steps finish at once.
 */
using System.Collections;
using Managers;
using Network;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>A pre-login patch that shows a download in progress and holds there until the test lets it finish.</summary>
internal sealed class HeldDownloadContent : IStartupContent
{
    public bool Release { get; set; }

    public bool Downloading { get; private set; }

    public APKSetting? ApkSetting { get; private set; }

    public int Bundle { get; set; }

    public IEnumerator InitializeAsync()
    {
        ApkSetting = APKSetting.GetInstance();
        yield break;
    }

    public IEnumerator PreLoginPatch()
    {
        var starter = GameStarter.Instance;
        // The sizes agree with the bar below: 5.4 / 12.0 = 0.45.
        var title = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.Instance.GetLocalizedText("patch_size"), "5.4", "12.0");
        starter.UpdateLoadingVisible(true);
        starter.UpdateLoadingProgress(title, 0.45f);
        Downloading = true;
        // Tested before the first yield, so a Release set in advance costs no frame.
        while (!Release)
        {
            yield return null;
        }

        Downloading = false;
        starter.UpdateLoadingVisible(false);
    }

    public IEnumerator PostLoginPatch(JsonResponseLogin? loginData)
    {
        yield break;
    }

    public void CheckServerMaintenance(Action<bool> answer, Action<string> failed) => failed("not asked in these tests");

    public void ClearCache()
    {
    }
}
