/*
 * Drives PoolManager through a PoolFixture and checks what it hands out, keeps and destroys. A
 * test first registers template names under an address and sets Lua globals, then calls Preload,
 * which builds the pools from both, so they must be in place by then. After that it takes objects,
 * parks them with FreeInstantiateAsset, and moves the clock with At or the engine with Step.
 * Outcomes are read from the pools' own counts, the handles in GameObjectMapper, the fake
 * content's load records and the log.
 */
using System.Numerics;
using Common;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Client.Tests.Pools;

public sealed class PoolManagerTests : IDisposable
{
    private readonly PoolFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The window opens at park time plus time-out and closes 60 seconds later, since trimming
    /// waits for a minute tick: parked at 1000 with 300 gives 1300 to 1360. A POOL_TIMEOUT_CONFIG
    /// entry for the name beats the default (1000 + 30 = 1030), and -1 in either place turns
    /// trimming off.
    /// </summary>
    public static TheoryData<string, float, double?, double?> TrimTimes => new()
    {
        // globals, park time, earliest and latest time the parked object is gone (null: never)
        { "DEFAULT_POOL_TIMEOUT = 300", 1000, 1300, 1360 },
        { "DEFAULT_POOL_TIMEOUT = 300 POOL_TIMEOUT_CONFIG = { Unit = 30 }", 1000, 1030, 1090 },
        { "DEFAULT_POOL_TIMEOUT = 300 POOL_TIMEOUT_CONFIG = { Unit = -1 }", 1000, null, null },
        { "DEFAULT_POOL_TIMEOUT = -1", 1000, null, null },
        { "DEFAULT_POOL_TIMEOUT = 100", 70, 170, 230 },
    };

    /// <summary>
    /// Parks one object, then polls the clock second by second until the object is destroyed or
    /// 5000 is reached. That is far past the latest bound in the table, so a null goneAt stands for
    /// never.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrimTimes))]
    public void ParkedObjectsAreTrimmedOnTheMinuteTickAfterTheirTimeOut(string globals, float parkAt, double? earliest, double? latest)
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        _f.Lua(globals);
        _f.Preload();
        var unit = _f.Take("Unit", out var index);
        _f.At(parkAt);
        _f.Pools.FreeInstantiateAsset(unit);

        double? goneAt = null;
        for (double t = parkAt + 1; t <= 5000 && goneAt is null; t += 1)
        {
            _f.At(t);
            if (unit.IsDestroyed)
            {
                goneAt = t;
            }
        }

        if (earliest is null)
        {
            Assert.Null(goneAt);
            // An untrimmed object keeps its handle while parked, so the index given by the take
            // still resolves.
            Assert.Same(unit, GameObjectMapper.GetObjectByIndex(index));
        }
        else
        {
            Assert.NotNull(goneAt);
            // One extra second is allowed because the loop notices the destruction only at its
            // whole-second steps.
            Assert.InRange(goneAt.Value, earliest.Value, latest!.Value + 1);
            Assert.Null(GameObjectMapper.GetObjectByIndex(index));
            Assert.True(_f.Log.Has("GameObject Not Found With Index => " + index));
            Assert.Empty(_f.Pools.Pools["Unit"].InstanceLastUsed);
        }
    }

    /// <summary>
    /// POOL_SIZE_CONFIG makes five parked copies during Preload, yet none gets an entry in
    /// InstanceLastUsed. Trimming goes by those park times, so a time-out of 10 does not reach
    /// copies that were never handed out.
    /// </summary>
    [Fact]
    public void ObjectsMadeUpFrontAreNeverTrimmedUntilUsed()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Shadow");
        _f.Lua("DEFAULT_POOL_TIMEOUT = 10 POOL_SIZE_CONFIG = { Shadow = 5 }");
        _f.Preload();
        var pool = _f.Pools.Pools["Shadow"];
        Assert.Equal(5, pool.FreeCount);
        Assert.Empty(pool.InstanceLastUsed);
        // Steps of 61 seconds cross a minute boundary each time, so trimming gets its chance on
        // every pass up to 1952.
        for (double t = 61; t < 2000; t += 61)
        {
            _f.At(t);
        }

        Assert.Equal(5, pool.FreeCount);
        Assert.All(_f.Pools.PoolContainer!.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // Used and parked again, one object now has a park time and goes; the other four stay.
        var used = _f.Take("Shadow", out var index);
        // An index from 0 to 4 shows that the take reused one of the five copies instead of making
        // a sixth.
        Assert.InRange(index, 0, 4);
        _f.Pools.FreeInstantiateAsset(used);
        // The clock stood at 1952 when the object was parked, so its 10 seconds are over well
        // before 2100, and the steps up to 2280 pass several minute ticks.
        for (double t = 2100; t < 2300; t += 30)
        {
            _f.At(t);
        }

        Assert.Equal(4, pool.FreeCount);
    }

    [Fact]
    public void TwoTakesOfOneParkedObjectReuseItThenMakeANewCopy()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Fx");
        _f.Preload();
        var first = _f.Take("Fx", out var firstIndex);
        _f.Pools.FreeInstantiateAsset(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(_f.Pools.PoolContainer!.Transform, first.Transform.Parent);

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // With the flag false the position is relative to the parent: x is 10 + 1 = 11 in the
        // world. The next take has no parent and finds the pool empty, so it must make a copy.
        var again = _f.Pools.GetInstantiatedPoolAsset("Fx", new Vector3(1, 2, 3), parent.Transform, false, out var againIndex)!;
        var copy = _f.Pools.GetInstantiatedPoolAsset("Fx", new Vector3(1, 2, 3), null, true, out var copyIndex)!;

        Assert.Same(first, again);
        Assert.Equal(firstIndex, againIndex);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(11, 2, 3), again.Transform.Position);
        Assert.NotSame(first, copy);
        Assert.Equal("Fx", copy.Name);
        // A reused object keeps the index it had, while a new copy gets the next one.
        Assert.Equal(firstIndex + 1, copyIndex);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copy, GameObjectMapper.GetObjectByIndex(copyIndex));
        // Taking an object clears its park time; otherwise a minute tick could trim it while it is
        // in use.
        Assert.Empty(_f.Pools.Pools["Fx"].InstanceLastUsed);
    }

    /// <summary>
    /// The second free must be logged and ignored. If it parked the object again, two later takes
    /// would hand the same object to two owners, which the last two asserts rule out.
    /// </summary>
    [Fact]
    public void FreeingAnObjectTwiceParksItOnce()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Fx");
        _f.Preload();
        var fx = _f.Take("Fx", out _);
        _f.Pools.FreeInstantiateAsset(fx);
        _f.Pools.FreeInstantiateAsset(fx);

        Assert.Equal(1, _f.Pools.Pools["Fx"].FreeCount);
        Assert.Single(_f.Pools.Pools["Fx"].InstanceLastUsed);
        Assert.True(_f.Log.Has("Object Already In Pool: Fx"));
        Assert.Same(fx, _f.Take("Fx", out _));
        Assert.NotSame(fx, _f.Take("Fx", out _));
    }

    [Fact]
    public void ParentIndexesResolveThroughTheGeneralMap()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Marker");
        _f.Preload();
        var parentIndex = GameObjectMapper.AddObjectToGeneralMap(new SceneObject("Board"));

        var child = _f.Pools.GetInstantiatedPoolAssetIndex_2("Marker", 1, 0, 2, parentIndex, false);
        // Nothing is registered under 77, so the call answers -1 and logs instead of placing the
        // object without a parent.
        var missing = _f.Pools.GetInstantiatedPoolAssetIndex("Marker", Vector3.Zero, 77, false);

        Assert.Equal("Board", GameObjectMapper.GetObjectByIndex(child)!.Transform.Parent!.Name);
        Assert.Equal(new Vector3(1, 0, 2), GameObjectMapper.GetObjectByIndex(child)!.Transform.LocalPosition);
        Assert.Equal(-1, missing);
        Assert.True(_f.Log.Has("GetInstantiatedPoolAssetIndex Empty Parent =>77"));
    }

    [Fact]
    public void UnknownNamesAndForeignObjectsGetNeutralAnswers()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        _f.Preload();

        Assert.Null(_f.Pools.GetInstantiatedPoolAsset("Nope", Vector3.Zero, null, false, out var index));
        Assert.Equal(-1, index);
        Assert.True(_f.Log.Has("Invalid Search Key: Nope"));
        // The parent index is valid here, so the -1 can only come from the unknown name.
        Assert.Equal(-1, _f.Pools.GetInstantiatedPoolAssetIndex("Nope", Vector3.Zero, GameObjectMapper.AddObjectToGeneralMap(new SceneObject("P")), false));
        Assert.False(_f.Pools.IsAssetInPool("Nope"));
        Assert.True(_f.Pools.IsAssetInPool("Unit"));

        // An object that no pool made is not parked but destroyed and counted as released by the
        // content. Destruction is deferred, hence the Step before the check.
        var stray = new SceneObject("Stray");
        _f.Pools.FreeInstantiateAsset(stray);
        _f.Engine.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Equal(1, _f.Content.InstancesReleased);

        var unit = _f.Take("Unit", out _);
        // Destroys the object behind the pool's back. Freeing it afterwards must log and go on,
        // with the name still readable for the message.
        EngineObject.DestroyImmediate(unit);
        _f.Pools.FreeInstantiateAsset(unit);
        Assert.True(_f.Log.Has("Trying to Free Destroyed GameObject: Unit"));
        _f.Pools.FreeInstantiateAssetIndex(12345);
        Assert.True(_f.Log.Has("GameObject Not Found With Index => 12345"));
    }

    [Fact]
    public void MissingOrWrongGlobalsFallBackToDefaults()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        // A size that is not a number and a key that is not a name are passed over, so no copies
        // are made up front. The text time-out yields the default of 300, and the absent
        // POOL_TIMEOUT_CONFIG is logged as not being a table.
        _f.Lua("POOL_SIZE_CONFIG = { Unit = 'many', [3] = 2 } DEFAULT_POOL_TIMEOUT = 'soon'");
        _f.Preload();
        Assert.Equal(0, _f.Pools.Pools["Unit"].FreeCount);
        Assert.Equal(300, _f.Pools.DefaultPoolTimeout);
        Assert.True(_f.Log.Has("POOL_TIMEOUT_CONFIG is not a table"));
        Assert.True(_f.Log.Has("DEFAULT_POOL_TIMEOUT is not a number"));
    }

    /// <summary>
    /// No content is registered under the container key, so the start-up load fails. Initialized
    /// must still become true, because code that waits for it, as the restart tests do, would
    /// otherwise never go on.
    /// </summary>
    [Fact]
    public void AFailedStartUpLoadLeavesNoPoolsButTheManagerInitialised()
    {
        _f.Preload();
        Assert.True(_f.Pools.Initialized);
        Assert.Empty(_f.Pools.Pools);
        Assert.True(_f.Log.Has("Pool templates could not be loaded"));
    }

    [Fact]
    public void BundlesLoadOnceAndUnloadWithTheirPools()
    {
        _f.Content.Add("Bundles/Battle", "Archer", "Arrow");
        _f.Preload();
        var loaded = new List<string[]>();
        var removed = new List<string[]>();
        // The first event argument is the list of template names. It is copied to an array so that
        // later changes to the list cannot alter what was recorded.
        Action<object?[]> onLoaded = p => loaded.Add(((List<string>)p[0]!).ToArray());
        Action<object?[]> onRemoved = p => removed.Add(((List<string>)p[0]!).ToArray());
        EventBus.Instance.Subscribe(EventBusEventType.ON_BUNDLE_LOADED, onLoaded);
        EventBus.Instance.Subscribe(EventBusEventType.ON_BUNDLE_REMOVED, onRemoved);
        // The bus is reached through a static instance, so the handlers are removed in the finally
        // block even when an assert fails; otherwise they could run during later tests.
        try
        {
            _f.Pools.LoadBundle("Bundles/Battle");
            _f.Pools.LoadBundle("Bundles/Battle");
            Assert.Equal(2, _f.Content.Loads.Count); // the start-up load and one bundle load
            Assert.True(_f.Log.Has("Bundle Already Loaded => Bundles/Battle"));
            Assert.Equal(["Archer", "Arrow"], Assert.Single(loaded));

            var a = _f.Take("Archer", out _);
            var b = _f.Take("Archer", out _);
            // Two objects stay in use and one is parked, because unloading treats them
            // differently: the parked one goes with the pool, the others live on until they are
            // freed.
            var parked = _f.Take("Archer", out _);
            _f.Pools.FreeInstantiateAsset(parked);

            _f.Pools.UnloadBundle("Bundles/Battle");
            _f.Engine.Step();
            Assert.True(parked.IsDestroyed);
            Assert.False(a.IsDestroyed || b.IsDestroyed);
            Assert.Equal(["Archer", "Arrow"], Assert.Single(removed));
            // Loads[0] is the start-up load, so Loads[1] is the bundle. It is released once, even
            // though two of its objects are still in use.
            Assert.Equal(1, _f.Content.Loads[1].ReleaseCount);
            Assert.False(_f.Pools.IsAssetInPool("Archer"));

            // Their pool no longer exists, so freeing these objects destroys them instead of
            // parking them.
            _f.Pools.FreeInstantiateAsset(a);
            _f.Pools.FreeInstantiateAsset(b);
            _f.Engine.Step();
            Assert.True(a.IsDestroyed && b.IsDestroyed);

            _f.Pools.UnloadBundle("Bundles/Battle");
            Assert.True(_f.Log.Has("Bundle To Unload Not Found => Bundles/Battle"));
            _f.Pools.LoadBundle(null!);
            _f.Pools.UnloadBundle(null!);
            Assert.True(_f.Log.Has("Load Bundle => (no address)"));
        }
        finally
        {
            EventBus.Instance.UnSubscribe(EventBusEventType.ON_BUNDLE_LOADED, onLoaded);
            EventBus.Instance.UnSubscribe(EventBusEventType.ON_BUNDLE_REMOVED, onRemoved);
        }
    }

    [Fact]
    public void UnloadingABundleStillLoadingReleasesItOnceAndMakesNoPools()
    {
        _f.Content.Add("Bundles/Late", "Ghost");
        _f.Preload();
        // Holds the load open so that the unload arrives before it completes. The late completion
        // must then build no pools and raise no event.
        _f.Content.CompleteAtOnce = false;
        var loadedEvents = 0;
        Action<object?[]> onLoaded = _ => loadedEvents++;
        EventBus.Instance.Subscribe(EventBusEventType.ON_BUNDLE_LOADED, onLoaded);
        try
        {
            _f.Pools.LoadBundle("Bundles/Late");
            _f.Pools.UnloadBundle("Bundles/Late");
            _f.Content.CompleteAll();
            _f.Engine.Step();

            var load = _f.Content.Loads[^1];
            Assert.Equal(1, load.ReleaseCount);
            Assert.False(_f.Pools.IsAssetInPool("Ghost"));
            Assert.Equal(0, loadedEvents);
            Assert.False(_f.Log.Has("Pool Object Not Found"));

            // The address can be loaded again afterwards.
            _f.Pools.LoadBundle("Bundles/Late");
            // Loads still do not complete by themselves here, so the pending one has to be driven
            // to its end before the pool can be checked.
            _f.Pools.WaitForCompletion();
            Assert.True(_f.Pools.IsAssetInPool("Ghost"));
        }
        finally
        {
            EventBus.Instance.UnSubscribe(EventBusEventType.ON_BUNDLE_LOADED, onLoaded);
        }
    }

    [Fact]
    public void CleanupGivesEverythingBack()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        _f.Content.Add("Bundles/Extra", "Boss");
        _f.Lua("POOL_SIZE_CONFIG = { Unit = 3 }");
        _f.Preload();
        _f.Pools.LoadBundle("Bundles/Extra");
        // Taken before Cleanup so that the test still holds the object whose destruction it
        // checks.
        var container = _f.Pools.PoolContainer!;

        _f.Pools.Cleanup();
        _f.Engine.Step();

        Assert.True(container.IsDestroyed);
        Assert.Empty(_f.Pools.Pools);
        Assert.False(_f.Pools.Initialized);
        // Covers the start-up load and the bundle load alike: a count of 0 would be a leak, 2 a
        // double release.
        Assert.All(_f.Content.Loads, l => Assert.Equal(1, l.ReleaseCount));
    }
}
