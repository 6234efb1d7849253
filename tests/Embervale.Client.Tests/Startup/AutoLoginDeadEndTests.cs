/*
 * Starts the game with an auto-login that cannot succeed and checks that the player still gets a
 * usable login window. A canned HTTP server plays the login service with a chosen answer, or a
 * saved login type is put into the settings before the start scene loads. Once the window is up,
 * the login address is switched to the fixture's real development server and the guest button has
 * to reach the game.
 */
using Common;
using Embervale.Client.Tests.Network;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;
using Network;

namespace Embervale.Client.Tests.Startup;

public sealed class AutoLoginDeadEndTests : StartupFixture
{
    private readonly CannedHttpServer _canned = new();

    /// <summary>
    /// The base fixture goes first, so the game is gone before the server it talks to; the finally
    /// block frees the canned server even if that teardown throws.
    /// </summary>
    public override async Task DisposeAsync()
    {
        try
        {
            await base.DisposeAsync();
        }
        finally
        {
            _canned.Dispose();
        }
    }

    /// <summary>
    /// Every auto-login that used to leave the player at "Initializing" with nothing to press: it ends in the login
    /// window (after the notice, when there is one), and the guest button there signs in once the service answers.
    /// </summary>
    [Theory]
    [InlineData("answer:not-json", "network_error", 1)]
    [InlineData("answer:7", "authentication_fail", 1)]
    [InlineData("answer:6", "network_error", 1)]
    [InlineData("answer:0", "network_error", 1)]
    [InlineData("saved:5", "", 0)]
    [InlineData("saved:42", "", 0)]
    public void AnAutoLoginThatCannotFinishEndsInTheLoginWindow(string setup, string noticeKey, int requests)
    {
        Settings.LoginServers[ServerType.LOCAL] = _canned.Address;
        // Takes what follows the first colon: "answer:7" gives "7" and "saved:42" gives "42".
        var value = setup[(setup.IndexOf(':', StringComparison.Ordinal) + 1)..];
        if (setup.StartsWith("saved:", StringComparison.Ordinal))
        {
            PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (value == "not-json")
        {
            _canned.ContentType = "text/html";
            _canned.Body = "<html><body>Bad gateway</body></html>";
        }
        else
        {
            // With the doubled dollar sign, single braces are literal JSON, so the value 7 gives
            // {"Result":7,"Token":"t"}.
            _canned.Body = $$"""{"Result":{{value}},"Token":"t"}""";
        }

        LoadStartScene();
        // Waits for either ending, so a row that wrongly shows or skips a notice fails on the
        // asserts below and not on a timeout.
        StepUntil(() => GameStarter.InstanceOrNull is { } s && (s.generalPopupWindow!.IsShown || s.CurrentLoginWindow is not null));
        var starter = Starter;
        var popup = starter.generalPopupWindow!;
        if (noticeKey.Length > 0)
        {
            Assert.True(popup.IsShown, "no notice was shown");
            Assert.Equal(LocalizationManager.Instance.GetLocalizedText(noticeKey).Replace("<br>", "\n"), popup.messageText!.Value);
            popup.OnClick_RightBtn();
        }
        else
        {
            Assert.False(popup.IsShown);
        }

        StepUntil(() => starter.CurrentLoginWindow is not null, maxFrames: 600);
        Assert.NotNull(starter.CurrentLoginWindow);
        Assert.False(starter.GetLoadingVisible());
        // Counted before the address changes: a rejected answer was asked for once, and a saved
        // type of 5 or 42 sent no request.
        Assert.Equal(requests, _canned.Requests.Count);
        Assert.NotEqual(GameState.Game, Game.GameState);

        // The window is a way on: with the service answering, the guest button signs in.
        Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + Server.Port;
        starter.CurrentLoginWindow!.Transform.Find("Panel/GuestBtn")!.SceneObject.GetComponent<Button>()!.Press();
        StepUntilGame();
        Assert.Equal(GameState.Game, Game.GameState);
    }
}
