/*
 * Drives a whole client start against a test login server and checks what the player, the event
 * bus and the Lua scripts end up seeing. The tests set up preferences, server type or content
 * answers first, then load the start scene and step frames until the game state or a notice is
 * reached. The scene, the server and the recorded events and progress come from the StartupFixture
 * base. LuaEval looks into the script side, where the login finally arrives.
 */
using Common;
using Embervale.Engine;
using Managers;
using Network;

namespace Embervale.Client.Tests.Startup;

public sealed class StartupSequenceTests : StartupFixture
{
    [Fact]
    public void AFirstStartSignsInAsAGuestAndHandsTheLoginToTheScripts()
    {
        LoadStartScene();
        StepUntilGame();

        Assert.Equal(1, GameStarter.ManagersInstantiations);
        // Compares the full list, so an extra, missing or reordered content call fails; the
        // post-login patch must carry the id the server just gave.
        Assert.Equal(["InitializeAsync", "PreLoginPatch", $"PostLoginPatch({Game.LastLoginData!.UserId})"], Content.Calls);
        Assert.DoesNotContain("CheckServerMaintenance", Content.Calls);
        Assert.Contains(EventBusEventType.RESOURCE_DATA_LOADED, EventTypes);
        var login = Assert.IsType<JsonResponseLogin>(Events.First(e => e.Type == EventBusEventType.SERVER_LOGIN_SUCCESS).Args[0]);
        Assert.Equal(1, login.Result);
        Assert.Equal(GameState.Game, Game.GameState);
        // The scripts close the start screens once they have the login.
        Assert.Null(GameStarter.InstanceOrNull);
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        using var app = LuaManager.LuaManager.Instance.luaEnv!.GetGlobalTable("app")!;
        Assert.Equal(true, app.Get("entered"));
        // The cast matters because the values are compared as objects, and a Lua integer arrives
        // as a long.
        Assert.Equal((long)login.UserId, LuaEval("return app.player.userId"));
        Assert.Equal(login.District, LuaEval("return app.player.district"));
        Assert.Equal(1L, LuaEval("return app.gameManager.started"));
        Assert.Equal("settings,language,lobby", LuaEval("return table.concat(app.player.preloaded, ',')"));
    }

    [Fact]
    public void TheLoadingBarMovesThroughThePostLoginStepsInOrder()
    {
        LoadStartSceneAndFollowTheBar();
        // Taken before stepping, since the scripts close the start screens on login and
        // GameStarter.InstanceOrNull is null afterwards.
        var starter = Starter;
        StepUntilGame();

        // The host's marks, with the scripts' own preload moving the bar between 0.7 and 0.8.
        var afterLogin = Progress.Skip(Progress.LastIndexOf(0f)).ToList();
        // Starting from the last 0 drops progress from before the final reset. Distinct keeps
        // first appearances in order, so a mark reported twice counts once but a swapped pair
        // still shows.
        var hostMarks = afterLogin.Where(v => v is 0f or 0.3f or 0.7f or 0.8f or 0.9f or 1f).Distinct().ToList();
        Assert.Equal([0f, 0.3f, 0.7f, 0.8f, 0.9f, 1f], hostMarks);
        // Sorting must change nothing, so the bar may pause on a value but must not move back.
        Assert.Equal(afterLogin.Order(), afterLogin);
        Assert.Contains(afterLogin, v => v > 0.7f && v < 0.8f);
        Assert.True(starter.GetLoadingVisible());
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("loading_resource"), starter.GetLoadingTitle());
    }

    [Fact]
    public void ASecondStartOfTheSameDataFolderSignsInAgainAsTheSameGuest()
    {
        LoadStartScene();
        StepUntilGame();
        // Kept in a local because the host, and its game with it, is stopped before the
        // comparison.
        var first = Game.LastLoginData!.UserId;
        StopHost();

        StartHost();
        LoadStartScene();
        StepUntilGame();

        Assert.Equal(first, Game.LastLoginData!.UserId);
        Assert.Single(Server.GetAccounts());
    }

    [Fact]
    public void ALoggedOutPlayerSeesTheLoginWindowAndTheGuestButtonSignsIn()
    {
        // Must be stored before the scene loads, as it decides whether the start signs in by
        // itself or waits at the login window.
        PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, (int)LoginType.LOGGED_OUT);
        LoadStartScene();
        StepUntil(() => GameStarter.InstanceOrNull?.CurrentLoginWindow is not null);

        var starter = Starter;
        Assert.False(starter.GetLoadingVisible());
        var window = starter.CurrentLoginWindow!;
        // Asking for the login again while its window is open must keep that window, not stack a
        // second one.
        starter.ShowLogin();
        Assert.Same(window, starter.CurrentLoginWindow);

        var guest = window.Transform.Find("Panel/GuestBtn")!.SceneObject.GetComponent<Embervale.Engine.UI.Button>()!;
        guest.Press();
        StepUntilGame();

        Assert.Null(starter.CurrentLoginWindow);
        Assert.True(window.IsDestroyed);
        Assert.True(starter.GetLoadingVisible());
    }

    [Theory]
    [InlineData(ServerType.LOCAL, null, "network_error", false)]
    [InlineData(ServerType.DEV3, true, "network_error", false)]
    [InlineData(ServerType.LIVE, true, "error_MISC_SERVER_MAINTENANCE", true)]
    [InlineData(ServerType.LIVE, false, "network_error", true)]
    [InlineData(ServerType.STAGING, null, "network_error", true)]
    public void ALoginErrorShowsTheNoticeTheServerTypeCallsFor(ServerType type, bool? maintenance, string messageKey, bool asked)
    {
        // LOCAL and DEV3 go straight to the network error, even with maintenance set to true for
        // DEV3. LIVE and STAGING ask first, and the maintenance text appears only when the answer
        // is true; false and null fall back to the network error.
        Apk.serverType = type;
        Content.Maintenance = maintenance;
        Settings.LoginServers[type] = "127.0.0.1:1";
        LoadStartScene();
        // Waits for the popup as well as the event, because the notice may depend on a maintenance
        // answer that comes after the error.
        StepUntil(() => Events.Any(e => e.Type == EventBusEventType.SERVER_LOGIN_ERROR) && Starter.generalPopupWindow!.IsShown);

        Assert.Equal(asked, Content.Calls.Contains("CheckServerMaintenance"));
        var popup = Starter.generalPopupWindow!;
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText(messageKey).Replace("<br>", "\n"), popup.messageText!.Value);
        Assert.False(popup.leftBtn!.ActiveSelf);
        Assert.False(Starter.hourglass!.ActiveSelf);
        Assert.NotNull(Starter.CurrentLoginWindow);
    }

    /// <summary>
    /// Wraps the chunk in a function called on the spot and parks its result in the global __probe,
    /// which is then read back. The chunk therefore needs its own return, and only its first value
    /// survives.
    /// </summary>
    private static object? LuaEval(string chunk)
    {
        var env = LuaManager.LuaManager.Instance.luaEnv!;
        env.DoString("__probe = (function() " + chunk + " end)()", "probe");
        return env.GetGlobal("__probe");
    }
}
