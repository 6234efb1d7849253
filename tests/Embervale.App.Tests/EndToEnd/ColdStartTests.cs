/*
 * Runs the game twice in one process against one development server and checks that both starts
 * sign in the same guest. TwoStarts owns the setup, so the server and the data folder outlive each
 * run, while Run builds and disposes a host of its own. Run steps frames by hand until the game is
 * loaded, checks the lobby, and returns the login it caught. The caller then compares the two user
 * ids and the server's account count.
 */
using Common;
using Embervale.Engine;
using Managers;
using Network;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>The program, headless, from launch to the lobby against a development server on a port of its own.</summary>
public sealed class ColdStartTests
{
    [Fact]
    public void AFirstStartReachesTheLobbyAndASecondStartSignsTheSameGuestInAgain() => TwoStarts();

    // Synchronous: the engine leaves its main-thread context on this thread, and awaiting here would resume on it.
    private static void TwoStarts()
    {
        // Released from the outset, so PreLoginPatch passes its wait loop without yielding;
        // otherwise Run would use up its frames before the lobby.
        var content = new HeldDownloadContent { Release = true };
        var setup = Task.Run(() => GameClientSetup.StartAsync(content)).GetAwaiter().GetResult();
        try
        {
            var first = Run(setup);
            var second = Run(setup);

            Assert.Equal(first.UserId, second.UserId);
            Assert.Single(setup.Server.GetAccounts());
        }
        finally
        {
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private static JsonResponseLogin Run(GameClientSetup setup)
    {
        var logins = new List<JsonResponseLogin>();
        using var host = setup.Host("--headless", "--scene", "Start");
        host.Start();
        // Subscribed before the loop below steps its first frame; a list rather than a single
        // value lets a repeated login fail the test.
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, args => logins.Add((JsonResponseLogin)args[0]!));
        var loop = new GameLoop(host.Runtime!);
        // At most 3000 frames, each followed by a sleep of at least 1 ms, which gives the server's
        // replies real time to arrive.
        for (var i = 0; i < 3000 && GameManager.InstanceOrNull?.IsGameLoaded() != true; i++)
        {
            loop.Run(1);
            Thread.Sleep(1);
        }

        Assert.True(GameManager.Instance.IsGameLoaded(), "the game did not reach the lobby");
        loop.Run(3);
        Assert.Equal(1, GameStarter.ManagersInstantiations);
        var login = Assert.Single(logins);
        Assert.Same(login, GameManager.Instance.LastLoginData);
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        Assert.NotNull(SceneObject.Find("Lobby"));
        // Gives open requests up to 600 more frames before the host is disposed; running out is
        // not a failure here.
        for (var i = 0; i < 600 && NetworkHandler.InFlightCount > 0; i++)
        {
            loop.Run(1);
        }

        PersistentSettings.Save();
        EventBus.Instance.Clear();
        return login;
    }
}
