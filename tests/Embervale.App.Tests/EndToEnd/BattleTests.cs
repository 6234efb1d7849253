using Common;
using Embervale.Engine;
using Gameplay.Entity;
using Gameplay.Entity.Models;
using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// The program, headless against the development server and the built content: from the lobby's Play through a
/// whole seeded battle on the hand-driven clock, to the result screen and back to the lobby.
/// </summary>
public sealed class BattleTests
{
    private const int Seed = 20240611;

    // The default stage's fighters: heroes 1 to 4, monsters 5 to 8, the last of them a flyer.
    private const int FlyerKey = 8;

    // A battle of the default stage ends well within two minutes of game time.
    private const int BattleFrames = 30 * 130;

    private static readonly string[] BattlePools = ["BattleHero", "BattleMonster", "HitSpark", "DeathBurst"];

    [Fact]
    public void PlayRunsASeededBattleToItsResultTwiceAlikeAndBackToLobbyReturnsEverything() =>
        WithContent(setup =>
        {
            using var game = BattleSession.ToLobby(setup, "--headless");
            game.Run($"app.battleSeed = {Seed}");
            var assets = Addressables.Instance;
            var sounds = Audio.SoundManager.Instance;
            var (assetsBefore, soundsBefore) = (assets.LoadedAssetCount, sounds.CachedClipCount);

            var first = Fight(game, shareFails: false);
            Assert.True(sounds.IsCached(Audio.SoundManager.EffectAddress("hit")), "no hit was heard");
            // The sound manager keeps the clips it played for a while and the pool manager the battle's templates
            // (one bundle) for the next battle; everything else the battle loaded is gone.
            Assert.Equal(sounds.CachedClipCount - soundsBefore + 1, assets.LoadedAssetCount - assetsBefore);
            var assetsBetween = assets.LoadedAssetCount;
            var second = Fight(game, shareFails: true);

            Assert.Contains(first.Result, new[] { "Victory", "Defeat" });
            Assert.Equal(first, second);
            Assert.Equal(assetsBetween, assets.LoadedAssetCount);
            Assert.DoesNotContain(game.Log.Errors, e => e.Contains("Lua error", StringComparison.Ordinal));
        });

    [Fact]
    public void TheBattleOptionGoesFromTheLobbyStraightIntoABattleOfItsSeed() =>
        WithContent(setup =>
        {
            using var game = BattleSession.ToLobby(setup, "--headless", "--battle", "7");
            game.RunUntil(() => game.Read("app.lastBattle and app.lastBattle.battle ~= nil") is true, 600, "the battle scene");

            Assert.Equal(7L, Convert.ToInt64(game.Read("app.lastBattle.seed")));
            Assert.Equal(true, game.Read("app.lastBattle == require('BattleFlow').Current()"));
            Assert.False(SceneObject.Find("Lobby")!.Transform.Find("Content")!.SceneObject.ActiveSelf, "the lobby stays up over the battle");

            // Left in the middle of the fight, with sparks in the air and the flyer up or on its way.
            game.RunUntil(() => Convert.ToInt64(game.Read("app.lastBattle.pooled['HitSpark'] or 0")) > 0, BattleFrames, "the first blow");
            Assert.Null(game.Read("app.lastBattle.result"));
            BackToLobby(game, "LeaveBtn");
            Assert.Empty(game.Log.Errors);
        });

    [Theory]
    // A fault in one fighter's callback: logged with the module, that fighter stops, the battle goes on to its end.
    [InlineData("", "app.lastBattle.battle.fighters[2].Think = function() error('a planted fault') end",
        "Lua error in BattleUnit.Think (fighter 2, Hero): ", "a planted fault", 1)]
    // A model address the content lacks: the view's error for each of the two heroes, who fight on without a model.
    [InlineData("local s = require('BattleStages'); s.default = 'skirmish'; s.skirmish.heroes.model = 'Models/Missing.glb'", "",
        "Error Loading GameObject", "", 2)]
    public void ABadFighterIsLoggedAndTheBattleStillEnds(string beforePlay, string afterStart, string logged, string detail, int times) =>
        WithContent(setup =>
        {
            using var game = BattleSession.ToLobby(setup, "--headless");
            game.Run(beforePlay + $"\napp.battleSeed = {Seed}");
            game.Press("PlayBtn");
            game.RunUntil(() => game.Read("app.lastBattle.battle ~= nil") is true, 600, "the battle scene");
            if (afterStart.Length > 0)
            {
                game.Run(afterStart);
            }

            game.RunUntil(() => game.Read("app.lastBattle.result") is string, BattleFrames, "the battle's end");
            game.RunUntil(() => game.Log.Has(logged), 600, "the logged error");

            var lines = game.Log.Errors.Where(e => e.Contains(logged, StringComparison.Ordinal)).ToList();
            Assert.Equal(times, lines.Count);
            Assert.All(lines, line => Assert.Contains(detail, line, StringComparison.Ordinal));
            Assert.Equal(0L, Convert.ToInt64(game.Read("app.lastBattle:Alive('Hero') * app.lastBattle:Alive('Monster')")));
            if (beforePlay.Contains("Missing", StringComparison.Ordinal))
            {
                Assert.True(EntityTranslator.IsNull(1) && EntityTranslator.IsNull(2), "a hero without a model shows one");
                Assert.False(EntityTranslator.IsNull(3), "a monster lost its model");
            }

            BackToLobby(game);
        });

    private static (string Result, string Positions) Fight(BattleSession game, bool shareFails)
    {
        var refusing = new RefusingShareSheet();
        if (shareFails)
        {
            game.Runtime.GetOrAddSystem<MediaSeams>().ShareSheet = refusing;
        }

        game.Press("PlayBtn");
        Assert.False(SceneObject.Find("Lobby")!.Transform.Find("Content")!.SceneObject.ActiveSelf, "the lobby stays up over the battle");
        // The default stage's last monster flies: up to travel, its shadow left on the ground, down to fight.
        var (highest, shadowWhileUp) = (0f, 0f);
        game.RunUntil(() => game.Read("app.lastBattle.result") is string, BattleFrames, "the battle's end", () =>
        {
            if (EntityManager.Instance.GetEntity(FlyerKey) is { } flyer && flyer.Transform.Position.Y > highest)
            {
                highest = flyer.Transform.Position.Y;
                shadowWhileUp = flyer.Transform.Find("Shadow")!.Position.Y;
            }
        });
        Assert.True(highest > 1.2f, $"the flyer rose only to {highest}");
        Assert.InRange(shadowWhileUp, 0f, 0.2f);
        Assert.Equal(0f, EntityManager.Instance.GetEntity(FlyerKey)!.Transform.Position.Y);
        var result = Assert.IsType<string>(game.Read("app.lastBattle.result"));
        var positions = Assert.IsType<string>(game.Read("app.lastBattle:Positions()"));
        Assert.Equal(0L, Convert.ToInt64(game.Read("app.lastBattle:Alive('Hero') * app.lastBattle:Alive('Monster')")));

        WaitForResultScreen(game);
        var shown = SceneObject.Find("ResultText")!.GetComponent<Embervale.Engine.UI.Text>()!.Value;
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText(result == "Victory" ? "battle_victory" : "battle_defeat"), shown);

        // The replay is saved and shared while the result shows (the window test looks at the picture itself); a
        // share that fails says so.
        game.Press("ShareBtn");
        var status = SceneObject.Find("ShareStatus")!.GetComponent<Embervale.Engine.UI.Text>()!;
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("battle_share_saving"), status.Value);
        var answers = new[] { "battle_share_done", "battle_share_failed", "battle_share_nothing" }.Select(LocalizationManager.Instance.GetLocalizedText).ToList();
        game.RunUntil(() => answers.Contains(status.Value), 600, "the share's answer");
        Assert.Equal(answers[shareFails ? 1 : 0], status.Value);
        Assert.Equal(shareFails ? 1 : 0, refusing.Asked);
        BackToLobby(game);
        return (result, positions);
    }

    private static void WaitForResultScreen(BattleSession game) =>
        game.RunUntil(() => SceneObject.Find("BackBtn") is not null, 90, "the result screen");

    /// <summary>Leaves the battle by <paramref name="button"/> and checks that everything it took is given back.</summary>
    private static void BackToLobby(BattleSession game, string button = "BackBtn")
    {
        var ended = button == "BackBtn";
        if (ended)
        {
            WaitForResultScreen(game);
        }

        game.Press(button);
        // The handle keeps what the battle took from each pool after it was left.
        var taken = new Dictionary<string, long>();
        foreach (var pool in BattlePools)
        {
            taken[pool] = Convert.ToInt64(game.Read($"app.lastBattle.pooled['{pool}'] or 0"));
        }

        game.RunUntil(() => SceneObject.Find("Battle") is null, 60, "the battle scene gone");
        // A model load still under way when the battle was left gives its model back as it finishes.
        var models = (GltfEntityModelSource)game.Runtime.GetOrAddSystem<EntityModels>().Source;
        game.RunUntil(() => models.LiveInstanceCount == 0, 600, "every model given back");
        Assert.True(SceneObject.Find("Lobby")!.Transform.Find("Content")!.SceneObject.ActiveSelf, "the lobby does not show again");
        Assert.Null(game.Read("require('BattleFlow').Current()"));
        Assert.Empty(EntityManager.Instance.Entities);
        foreach (var pool in BattlePools)
        {
            // A whole battle has blows and falls; one left early at least its fighters and first sparks.
            Assert.True(taken[pool] > 0 || (!ended && pool == "DeathBurst"), $"the battle took nothing from {pool}");
            Assert.Equal(taken[pool], PoolManager.Instance.Pools[pool].FreeCount);
            Assert.Null(SceneObject.Find(pool));
        }
    }

    // Synchronous: the engine leaves its main-thread context on this thread, and awaiting here would resume on it.
    private static void WithContent(Action<BuiltContentSetup> test)
    {
        var setup = Task.Run(BuiltContentSetup.StartAsync).GetAwaiter().GetResult();
        try
        {
            test(setup);
        }
        finally
        {
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }
}
