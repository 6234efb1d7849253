/*
 * Restarts the whole game inside a test world and compares what is alive afterwards.
 * InitializeAsync swaps in fake content before the start scene loads; StartThroughTheLoginWindow
 * then steps the host until the game and the pools are ready, pressing the guest button if the
 * window shows. Restart repeats that path and uses a coin, so every round leaves the same kind of
 * traces. Snapshot turns the state of the scenes and of the singleton managers into numbers that
 * can be compared.
 */
using System.Numerics;
using Embervale.Client.Tests.Audio;
using Embervale.Client.Tests.Startup;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Managers;
using Morvane.Atlas;
using Network;

namespace Embervale.Client.Tests.Pools;

/// <summary>
/// Restarts driven the way the game drives them, on the hooks this build installs: whatever one game start holds
/// (objects, bundle references, handles, map entries) must be the same after ten restarts as after one.
/// </summary>
public sealed class RestartLeakTests : StartupFixture
{
    private const string LoginAtlas = "Login_Window";
    /// <summary>
    /// The scene whose roots LiveObjects walks; objects in it survive the loading of other scenes.
    /// </summary>
    private const string PersistentScene = "DontDestroyOnLoad";

    private readonly FakePoolContent _pools = new FakePoolContent().Add(PoolManager.PoolObjectContainerKey, "Coin", "Spark");

    /// <summary>
    /// The hooks and fakes are set after the base has built the world and before a test loads the
    /// start scene, since the game start picks them up from the context.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        var hooks = InstalledManagers.Hooks();
        // No asset system in this world: the resource preload and the instantiation of windows go to the
        // built-in path, the login window carrying its atlas as the content's does.
        hooks.PreloadResources = null;
        hooks.ReleaseInstance = null;
        hooks.InstantiateAsync = (address, arrived) => arrived(address == GameStarter.LoginWindowAddress ? WithAtlas(StartupResources.InstantiateBuiltIn(address)) : StartupResources.InstantiateBuiltIn(address));
        World.Context.LifecycleHooks = hooks;
        World.Context.PoolContent = _pools;
        World.Context.SoundClips = new FakeSoundClips().Clip("Music/Start.ogg", 30f);
    }

    /// <summary>
    /// The baseline is taken after the first restart, not after the first start, so both snapshots
    /// follow the same path of restart, login, take and park. A leak of one object per restart
    /// would show as a difference of nine.
    /// </summary>
    [Fact]
    public void TenRestartsHoldWhatOneRestartHolds()
    {
        PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, (int)LoginType.LOGGED_OUT);
        LoadStartScene();
        StartThroughTheLoginWindow();
        var firstParked = UseAndParkACoin();

        Restart(1);
        var afterOne = Snapshot();
        Assert.True(firstParked.IsDestroyed, "a parked object of the first start outlived its pool");

        for (var i = 2; i <= 10; i++)
        {
            Restart(i);
        }

        var afterTen = Snapshot();
        // Records compare by value, so a single differing count fails the test and the message
        // shows both sets.
        Assert.Equal(afterOne, afterTen);
        Assert.Equal(1, afterTen.PoolContainers);
        Assert.Equal(1, afterTen.PoolBundleReferences);
        // The start scene must be loaded once, not stacked by each restart.
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == World.Context.StartSceneName);
    }

    [Fact]
    public void AfterARestartEveryPooledObjectComesBackWithAHandleOfItsOwn()
    {
        // Registered as content but not loaded by the game start, so after the restart Gem is gone
        // until a script loads its bundle again.
        _pools.Add("Bundles/Extra", "Gem");
        PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, (int)LoginType.LOGGED_OUT);
        LoadStartScene();
        StartThroughTheLoginWindow();
        var pools = PoolManager.Instance;
        pools.LoadBundle("Bundles/Extra");
        var gem = pools.GetInstantiatedPoolAsset("Gem", Vector3.Zero, null, false, out _)!;
        pools.FreeInstantiateAsset(gem);

        Restart(1);

        // A pool a script loaded went with its bundle; the handles the new start gives out are its own.
        Assert.False(pools.IsAssetInPool("Gem"));
        Assert.True(_pools.Loads.Single(l => l.Description == "Bundles/Extra").IsReleased);
        // Registers an object of another kind first. If the restarted pool reused an old index or
        // counted on its own, the coin and the marker could share a handle and one lookup would
        // return the wrong object.
        var marker = new SceneObject("Marker");
        var markerHandle = GameObjectMapper.AddObjectToGeneralMap(marker);
        var coin = pools.GetInstantiatedPoolAsset("Coin", Vector3.Zero, null, false, out var coinHandle)!;
        Assert.NotEqual(markerHandle, coinHandle);
        Assert.Same(coin, GameObjectMapper.GetObjectByIndex(coinHandle));
        Assert.Same(marker, GameObjectMapper.GetObjectByIndex(markerHandle));
    }

    [Fact]
    public void TheTrackerReportsWhileTheGameRunsAndNotThroughTheRestart()
    {
        LoadStartScene();
        Host.Step();
        Assert.False(PoolObjectTracker.IsInGame());
        StepUntilGame();
        Assert.True(PoolObjectTracker.IsInGame());

        Game.RestartGame(false);
        // Stops as soon as the restart is counted, before the game has loaded again, to catch the
        // phase in which the restart destroys pooled objects and the tracker must stay silent.
        StepUntil(() => Game.RestartCount == 1);

        Assert.False(PoolObjectTracker.IsInGame());
        StepUntilGame();
        Assert.True(PoolObjectTracker.IsInGame());
    }

    private void Restart(int count)
    {
        // A logged-out player meets the login window on every start, so each start shows it and takes it away.
        PersistentSettings.SetInt(LoginManager.PrefsLoginTypeStr, (int)LoginType.LOGGED_OUT);
        Game.RestartGame(false);
        StartThroughTheLoginWindow();
        Assert.Equal(count, Game.RestartCount);
        UseAndParkACoin();
    }

    private void StartThroughTheLoginWindow()
    {
        // Waits for either outcome, because a start that shows no login window would otherwise
        // never satisfy the condition.
        StepUntil(() => GameStarter.InstanceOrNull?.CurrentLoginWindow is not null || Game.IsGameLoaded());
        if (GameStarter.InstanceOrNull?.CurrentLoginWindow is { } window)
        {
            window.Transform.Find("Panel/GuestBtn")!.SceneObject.GetComponent<Embervale.Engine.UI.Button>()!.Press();
        }

        // Both conditions are needed: a take before the pools are initialized would find no Coin.
        StepUntil(() => Game.IsGameLoaded() && PoolManager.Instance.Initialized);
        // The window brought its atlas with it, so a remaining entry would mean that closing the
        // window did not give the atlas back.
        Assert.DoesNotContain(LoginAtlas, AtlasManager.Instance.LoadedPrefabAtlas.Keys);
    }

    /// <summary>
    /// Returns the parked coin so that a caller can check later that it was destroyed along with
    /// its pool.
    /// </summary>
    private static SceneObject UseAndParkACoin()
    {
        var pools = PoolManager.Instance;
        var coin = pools.GetInstantiatedPoolAsset("Coin", Vector3.Zero, null, false, out var index)!;
        Assert.Same(coin, GameObjectMapper.GetObjectByIndex(index));
        pools.FreeInstantiateAsset(coin);
        return coin;
    }

    private static SceneObject? WithAtlas(SceneObject? window)
    {
        if (window is not null)
        {
            var loader = window.AddComponent<AtlasLoader>();
            loader.atlases.Add(new SpriteAtlas { Name = LoginAtlas });
            // The atlas is put in the list before LoadAtlas, which registers what the list holds
            // at that moment.
            loader.LoadAtlas();
        }

        return window;
    }

    /// <summary>
    /// Takes the counts in the order of the record's parameters; several share the type int, so a
    /// swap would compile and mislabel the result.
    /// </summary>
    private RestartCounts Snapshot() => new(
        LiveObjects(),
        SceneManager.LoadedScenes.Sum(s => s.RootObjects.Sum(r => Count(r.Transform, null))),
        LiveObjects(o => o.Name == PoolManager.PoolContainerName),
        _pools.Loads.Count(l => !l.IsReleased),
        GameObjectMapper.Instance.Count,
        PoolManager.Instance.IndexedObjectCount,
        AtlasManager.Instance.LoadedPrefabAtlas.Count,
        LuaReferenceCount);

    // The objects that outlive scene loads: what the managers own.
    private static int LiveObjects(Func<SceneObject, bool>? which = null)
    {
        var count = 0;
        foreach (var root in SceneManager.LoadedScenes.Where(s => s.Name == PersistentScene).SelectMany(s => s.RootObjects))
        {
            count += Count(root.Transform, which);
        }

        return count;
    }

    /// <summary>
    /// Counts the object itself and everything below it. A destroyed or filtered-out object adds 0,
    /// but its children are still visited, so a match deeper down is not missed.
    /// </summary>
    private static int Count(Transform transform, Func<SceneObject, bool>? which)
    {
        var count = transform.SceneObject is { IsDestroyed: false } obj && (which is null || which(obj)) ? 1 : 0;
        foreach (var child in transform.Children)
        {
            count += Count(child, which);
        }

        return count;
    }

    private sealed record RestartCounts(int LiveObjects, int ObjectsInAllScenes, int PoolContainers, int PoolBundleReferences, int Handles, int IndexedPoolObjects, int PrefabAtlases, int LuaReferences);
}
