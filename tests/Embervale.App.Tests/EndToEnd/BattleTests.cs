using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>The program, headless, from the lobby's Play through a whole seeded battle and back to the lobby.</summary>
public sealed class BattleTests
{
    [Fact]
    public void PlayRunsASeededBattleToItsResultTwiceAlikeAndPlayLeavesItForTheLobby() => TwoBattles();

    // Synchronous: the engine leaves its main-thread context on this thread, and awaiting here would resume on it.
    private static void TwoBattles()
    {
        var content = new HeldDownloadContent { Release = true };
        var setup = Task.Run(() => GameClientSetup.StartAsync(content)).GetAwaiter().GetResult();
        try
        {
            using var host = setup.Host("--headless", "--scene", "Start");
            host.Start();
            var loop = new GameLoop(host.Runtime!);
            for (var i = 0; i < 3000 && GameManager.InstanceOrNull?.IsGameLoaded() != true; i++)
            {
                loop.Run(1);
                Thread.Sleep(1);
            }

            Assert.True(GameManager.Instance.IsGameLoaded(), "the game did not reach the lobby");
            loop.Run(3);
            var lua = LuaManager.LuaManager.Instance.luaEnv!;
            Assert.True(lua.DoString("app.battleSeed = 20240611"));

            var first = Fight(loop, lua);
            var second = Fight(loop, lua);

            Assert.Contains(first.Result, new[] { "Victory", "Defeat" });
            Assert.Equal(first, second);
        }
        finally
        {
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private static (string Result, string Positions) Fight(GameLoop loop, LuaManager.LuaEnv lua)
    {
        PressPlay(loop);
        Assert.NotNull(SceneObject.Find("Battle"));
        var battle = Assert.IsType<LuaManager.LuaTable>(lua.GetGlobalTable("app")!["lastBattle"]);
        for (var i = 0; i < 30 * 130 && battle["result"] is null; i++)
        {
            loop.Run(1);
        }

        var result = Assert.IsType<string>(battle["result"]);
        Assert.True(lua.DoString("app.lastPositions = app.lastBattle:Positions(); app.lastFallen = app.lastBattle:Alive('Hero') * app.lastBattle:Alive('Monster')"));
        Assert.Equal(0L, Convert.ToInt64(lua.GetGlobalTable("app")!["lastFallen"]));
        var positions = Assert.IsType<string>(lua.GetGlobalTable("app")!["lastPositions"]);

        // Play again leaves the finished battle: its objects are gone and the lobby shows.
        PressPlay(loop);
        loop.Run(2);
        Assert.Null(SceneObject.Find("Battle"));
        Assert.True(SceneObject.Find("Lobby")!.ActiveInHierarchy);
        return (result, positions);
    }

    private static void PressPlay(GameLoop loop)
    {
        var button = SceneObject.Find("PlayBtn")!;
        var corners = button.RectTransform!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        EventSystem.Current.SimulateClick(new Vector2(centre.X, centre.Y));
        loop.Run(2);
    }
}
