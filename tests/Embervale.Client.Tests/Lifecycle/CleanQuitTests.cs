/*
 * Quits the client at a chosen point of start-up and checks what the start marker file holds
 * afterwards. The theory writes an earlier count if there is one, loads the start scene, steps to
 * the login window or to the raised marker, and quits. The earlier count must be on disk before
 * the scene loads, because the start adds one to it.
 */
using Embervale.Client.Tests.Startup;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Lifecycle;

/// <summary>Which quits before the lobby leave the next start checking its cached content.</summary>
public sealed class CleanQuitTests : StartupFixture
{
    private string MarkerPath => Path.Combine(DataFolder, StartMarker.FileName);

    [Theory]
    [InlineData(0, true, null)]
    [InlineData(1, true, "1")]
    [InlineData(0, false, "1")]
    [InlineData(1, false, "2")]
    public void OnlyAQuitAtTheLoginWindowIsNotCountedAsAnUnfinishedStart(int unfinishedBefore, bool atLoginWindow, string? markerAfter)
    {
        if (unfinishedBefore > 0)
        {
            Directory.CreateDirectory(DataFolder);
            File.WriteAllText(MarkerPath, unfinishedBefore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, (int)LoginType.LOGGED_OUT);
        LoadStartScene();
        if (atLoginWindow)
        {
            StepUntil(() => GameStarter.InstanceOrNull?.CurrentLoginWindow is not null);
        }
        else
        {
            // With one earlier unfinished start this waits for "2", so the quit comes after this
            // start has counted itself.
            StepUntil(() => File.Exists(MarkerPath) && File.ReadAllText(MarkerPath) == (unfinishedBefore + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Application.Quit();

        Assert.Equal(markerAfter, File.Exists(MarkerPath) ? File.ReadAllText(MarkerPath) : null);
    }
}
