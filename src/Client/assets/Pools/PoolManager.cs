/*
 * Hands out copies of templates by name, parks them when freed and destroys those left idle. Pools
 * come from the start-up bundles in `Preload` or from single bundles in `LoadBundle`, and both
 * paths end in `CreatePool`. A get takes an object from its `Pooler` and pairs it with its number;
 * a free finds the pool again through the object's name. `Update` drives the trim once `Preload`
 * has finished. `Cleanup` undoes both kinds of load, and `Preload` calls it first when anything is
 * left over.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using LuaManager;

namespace Managers;

/// <summary>
/// One pool per template, keyed by the template's name. Every pooled object gets a number in the general object
/// map that it keeps while parked, so scripts refer to it by that number. Parked objects nobody asked for within
/// their pool's time-out are destroyed by a trim that runs at most once a minute of real time.
/// </summary>
public sealed class PoolManager : MonoSingletonBase<PoolManager>
{
    public const float TICK_INTERVAL = 60.0f;
    public const string PoolObjectContainerKey = "PoolObjectContainer";
    public const string PoolContainerName = "PoolContainer";
    /// <summary>
    /// A time-out of exactly this value exempts a pool from the trim. Without the special case
    /// every park time would count as expired, since any age is above -1.
    /// </summary>
    public const float NeverTrimmed = -1f;

    private readonly Dictionary<string, Pooler> _objectPools = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference, so each object has its own entry. The entry stays while the object is
    /// parked, which is how a reused object gets the same number back.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _object2IndexMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Loads started by `LoadBundle`, by address. An entry stays until `UnloadBundle` or `Cleanup`
    /// releases it, and blocks a second load of the same address meanwhile.
    /// </summary>
    private readonly Dictionary<string, PoolBundleLoad> _cachedBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _poolTimeoutConfig = new(StringComparer.Ordinal);
    /// <summary>
    /// One list reused for the names in both bundle events. It is cleared at the next load or
    /// unload, so a handler that needs the names later should copy them.
    /// </summary>
    private readonly List<string> _eventParamCached = new();
    private SceneObject? _poolContainer;
    private PoolBundleLoad? _handle;
    private bool _initialized;
    private float _lastTickTime;
    private float _defaultPoolTimeout = 300f;

    public bool Initialized => _initialized;

    public float DefaultPoolTimeout => _defaultPoolTimeout;

    public IReadOnlyDictionary<string, Pooler> Pools => _objectPools;

    /// <summary>How many pooled objects have a handle recorded here (parked or in use).</summary>
    public int IndexedObjectCount => _object2IndexMap.Count;

    /// <summary>The container parked objects wait under (null before <see cref="Preload"/> and after <see cref="Cleanup"/>).</summary>
    public SceneObject? PoolContainer => _poolContainer;

    /// <summary>Where templates come from and where objects go back: the game context's (tests put their own there).</summary>
    internal static IPoolContent Content => GameContext.Current.PoolContent;

    public IEnumerator Preload()
    {
        // A second start without a clean-up in between would orphan the first start's container, parked objects
        // and bundle reference.
        if (_poolContainer is not null || _handle is not null || _objectPools.Count > 0)
        {
            Cleanup();
        }

        _poolContainer = new SceneObject(PoolContainerName);
        SceneObject.DontDestroyOnLoad(_poolContainer);
        var load = Content.LoadBundles(PoolObjectContainerKey);
        yield return load;

        // The settings are read before any pool is made because `CreatePool` needs the sizes.
        // Without a script environment both maps are empty: every start-up pool begins with no
        // copies and uses the default time-out.
        var env = LuaManager.LuaManager.InstanceOrNull?.luaEnv;
        _poolTimeoutConfig.Clear();
        foreach (var (name, seconds) in PoolLuaConfig.ReadNumberMap(env, "POOL_TIMEOUT_CONFIG"))
        {
            _poolTimeoutConfig[name] = seconds;
        }

        var sizes = PoolLuaConfig.ReadNumberMap(env, "POOL_SIZE_CONFIG");
        // When the global is missing the current value stays: 300 at first, or what an earlier
        // `Preload` read, since `Cleanup` does not reset it.
        if (PoolLuaConfig.ReadNumber(env, "DEFAULT_POOL_TIMEOUT") is { } timeout)
        {
            _defaultPoolTimeout = timeout;
        }
        else
        {
            LogUtil.Instance.Warning("DEFAULT_POOL_TIMEOUT is not a number; pools without their own time-out keep " + _defaultPoolTimeout.ToString(CultureInfo.InvariantCulture) + " seconds.");
        }

        if (load.Succeeded)
        {
            foreach (var bundle in load.Bundles)
            {
                foreach (var template in bundle)
                {
                    // A template without a size entry gets 0 and so an empty pool that makes
                    // copies on demand. The cast drops fractions: 2.9 makes two copies.
                    CreatePool(template, (int)sizes.GetValueOrDefault(template.Name));
                }
            }
        }
        else
        {
            LogUtil.Instance.Error("Pool templates could not be loaded: " + (load.Error ?? load.Description) + " The game runs without start-up pools.");
        }

        // Kept even after a failed load, so that `Cleanup` releases it and the next `Preload` sees
        // that a start has already happened.
        _handle = load;
        _initialized = true;
    }

    public void Cleanup()
    {
        foreach (var bundle in _cachedBundles.Values)
        {
            bundle.Release();
        }

        foreach (var pool in _objectPools.Values)
        {
            pool.Dispose();
        }

        _eventParamCached.Clear();
        _cachedBundles.Clear();
        _poolTimeoutConfig.Clear();
        _objectPools.Clear();
        _object2IndexMap.Clear();
        if (_poolContainer is not null)
        {
            _poolContainer.RemoveAllChildren();
            Destroy(_poolContainer);
            _poolContainer = null;
        }

        _handle?.Release();
        _handle = null;
        _initialized = false;
    }

    /// <summary>
    /// On failure the result is null and `index` is -1. `worldPositionStays` decides whether
    /// `position` is a world position or local to the parent; rotation and scale are reset either
    /// way.
    /// </summary>
    public SceneObject? GetInstantiatedPoolAsset(string name, Vector3 position, Transform? parent, bool worldPositionStays, out int index)
    {
        index = -1;
        if (name is null || !_objectPools.TryGetValue(name, out var pool))
        {
            LogUtil.Instance.Error("Invalid Search Key: " + name, "white");
            return null;
        }

        var obj = pool.Get(position, parent, worldPositionStays, out var isNew);
        // A parked object can have been destroyed from elsewhere. The pool has already popped it,
        // so it is not offered again and the next call gets another one.
        if (obj.IsDestroyed)
        {
            LogUtil.Instance.Error("Instantiated Object Destroyed: " + name);
            return null;
        }

        if (isNew)
        {
            // Only a fresh copy is numbered here. Reused objects, including those made up front by
            // `CreatePool`, already have a number, and adding them again would give one object
            // two.
            index = GameObjectMapper.AddObjectToGeneralMap(obj);
            _object2IndexMap[obj] = index;
            return obj;
        }

        if (_object2IndexMap.TryGetValue(obj, out var known))
        {
            index = known;
        }
        else
        {
            LogUtil.Instance.Error("Object Index Is Missing In Pool: " + name);
        }

        return obj;
    }

    /// <summary>
    /// The component can be null while `index` is valid: the object was taken from the pool and
    /// lacks that component, so it still has to be freed by its number.
    /// </summary>
    public Component? GetInstantiatedPoolComponent(string name, Vector3 position, Transform? parent, bool worldPositionStays, Type componentType, out int index) =>
        GetInstantiatedPoolAsset(name, position, parent, worldPositionStays, out index)?.GetComponent(componentType);

    /// <summary>The same with the component kind by name ("AudioSource", or its full name), as scripts give it.</summary>
    public Component? GetInstantiatedPoolComponent(string name, Vector3 position, Transform? parent, bool worldPositionStays, string componentType, out int index)
    {
        // The kind is checked before the pool is touched, so an unknown name takes no object out.
        if (Embervale.Engine.Templates.ComponentRegistry.Find(componentType) is not { } type)
        {
            index = -1;
            LogUtil.Instance.Error("Unknown component kind for pool " + name + ": " + componentType);
            return null;
        }

        return GetInstantiatedPoolComponent(name, position, parent, worldPositionStays, type, out index);
    }

    /// <summary>
    /// The instance table of the object's behaviour of the module, bound first if a script freed it when it gave
    /// the object back; <paramref name="reloadLua"/> runs the behaviour's start-up steps again as well.
    /// </summary>
    public LuaTable? GetInstantiatedPoolLuaComponent(string name, Vector3 position, Transform? parent, bool worldPositionStays, string moduleName, bool reloadLua, out int index)
    {
        var obj = GetInstantiatedPoolAsset(name, position, parent, worldPositionStays, out index);
        if (obj is null)
        {
            return null;
        }

        // The reload comes before the table is fetched, so the caller gets the table as it stands
        // after the start-up steps.
        if (reloadLua)
        {
            obj.ReloadLuaComponent(moduleName);
        }

        return obj.GetLuaComponent(moduleName);
    }

    public int GetInstantiatedPoolAssetIndex(string name, Vector3 position, int parentIndex, bool worldPositionStays)
    {
        var parent = GameObjectMapper.GetObjectByIndex(parentIndex);
        // A parent number that finds nothing is an error, not a request for no parent; no object
        // is taken and the result is -1.
        if (parent is null)
        {
            LogUtil.Instance.Error("GetInstantiatedPoolAssetIndex Empty Parent =>" + parentIndex.ToString(CultureInfo.InvariantCulture));
            return -1;
        }

        GetInstantiatedPoolAsset(name, position, parent.Transform, worldPositionStays, out var index);
        return index;
    }

    public int GetInstantiatedPoolAssetIndex_2(string name, float x, float y, float z, int parentIndex, bool worldPositionStays) =>
        GetInstantiatedPoolAssetIndex(name, new Vector3(x, y, z), parentIndex, worldPositionStays);

    public void FreeInstantiateAsset(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        // The lookup relies on `Pooler` naming each copy after its template. An object renamed
        // while in use misses its pool and is released instead of parked.
        if (!_objectPools.TryGetValue(obj.Name, out var pool))
        {
            // Its pool is gone (bundle unloaded) or it never had one: it is not kept.
            Content.ReleaseInstance(obj);
            return;
        }

        if (obj.IsDestroyed)
        {
            LogUtil.Instance.Error("Trying to Free Destroyed GameObject: " + pool.Origin.Name);
            return;
        }

        pool.Free(obj);
    }

    public void FreeInstantiateAssetIndex(int index) => FreeInstantiateAsset(GameObjectMapper.GetObjectByIndex(index));

    public bool IsAssetInPool(string name) => name is not null && _objectPools.ContainsKey(name);

    public void LoadBundle(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            LogUtil.Instance.Error("Load Bundle => (no address): give the bundle's address.");
            return;
        }

        if (_cachedBundles.ContainsKey(address))
        {
            LogUtil.Instance.Warning("Bundle Already Loaded => " + address);
            return;
        }

        LogUtil.Instance.Debug("Load Bundle => " + address);
        var load = Content.LoadBundle(address);
        // Stored before the callback is attached, because a load that is already complete calls
        // back at once, and `OnBundleLoaded` releases any load it does not find in this map.
        _cachedBundles[address] = load;
        load.OnCompleted(OnBundleLoaded);
    }

    public void UnloadBundle(string address)
    {
        if (string.IsNullOrEmpty(address) || !_cachedBundles.TryGetValue(address, out var load))
        {
            LogUtil.Instance.Error("Bundle To Unload Not Found => " + address);
            return;
        }

        LogUtil.Instance.Debug("Unload Bundle => " + address);
        _eventParamCached.Clear();
        // A load still under way has made no pools yet: there is nothing to walk, and releasing it now means its
        // completion never comes, so the handle is given back exactly once.
        if (load.IsDone)
        {
            foreach (var template in load.Bundles.SelectMany(b => b))
            {
                LogUtil.Instance.Debug("Remove GO Pool => " + template.Name);
                // Only parked copies go now. Those in use live on, and `FreeInstantiateAsset`
                // releases them later because their pool is no longer found.
                RemovePool(template);
                _eventParamCached.Add(template.Name);
            }
        }

        _cachedBundles.Remove(address);
        load.Release();
        EventBus.Instance.Publish(EventBusEventType.ON_BUNDLE_REMOVED, _eventParamCached);
    }

    /// <summary>Blocks until every bundle load started by <see cref="LoadBundle"/> has completed.</summary>
    public void WaitForCompletion()
    {
        // Iterates over a copy, since a completing load publishes an event whose handlers may load
        // or unload bundles and so change the dictionary.
        foreach (var load in _cachedBundles.Values.ToList())
        {
            load.WaitForCompletion();
        }
    }

    protected override void Update()
    {
        if (_initialized)
        {
            Trim(Time.RealtimeSinceStartup);
        }
    }

    private void Trim(float now)
    {
        // The comparison is strict, so exactly 60 seconds is still too early. The last time starts
        // at 0, which puts the first trim more than a minute after start-up.
        if (!(now - _lastTickTime > TICK_INTERVAL))
        {
            return;
        }

        foreach (var (name, pool) in _objectPools)
        {
            var timeout = _poolTimeoutConfig.TryGetValue(name, out var own) ? own : _defaultPoolTimeout;
            if (timeout == NeverTrimmed)
            {
                continue;
            }

            var times = pool.ParkTimes;
            // The queue holds the oldest park first, so the loop can stop at the first one still
            // young enough. With a time-out of 300, parks at 0 and 100 and now at 350, the ages
            // are 350 and 250: one object goes, one stays.
            while (times.Count > 0 && now - times.Peek() > timeout)
            {
                // The times only decide how many objects go; the one taken is the most recently
                // parked, from the top of the stack.
                if (pool.GetNextFreeInstance() is { } expired)
                {
                    // The number is withdrawn from both maps before the object is destroyed, so
                    // scripts cannot look up a destroyed object by it.
                    if (_object2IndexMap.Remove(expired, out var index))
                    {
                        GameObjectMapper.RemoveObjectFromGeneralMap(index);
                    }
                    else
                    {
                        LogUtil.Instance.Error("Cleanup Object Index Is Missing In Pool: " + expired.Name);
                    }

                    pool.DisposeInstance(expired);
                }

                // Dropped even when the stack was empty, otherwise the same expired time would
                // keep the loop running forever.
                times.Dequeue();
            }
        }

        _lastTickTime = now;
    }

    private void OnBundleLoaded(PoolBundleLoad load)
    {
        // Only a load still held in the cache may create pools; any other is given back, since no
        // later unload would find it.
        if (!_cachedBundles.ContainsValue(load))
        {
            load.Release();
            return;
        }

        _eventParamCached.Clear();
        // A failed load arrives here too, with no bundles, so no pools are made and the event
        // carries an empty list.
        foreach (var template in load.Bundles.SelectMany(b => b))
        {
            LogUtil.Instance.Debug("Create GO Pool => " + template.Name);
            CreatePool(template, 0);
            _eventParamCached.Add(template.Name);
        }

        EventBus.Instance.Publish(EventBusEventType.ON_BUNDLE_LOADED, _eventParamCached);
    }

    private void CreatePool(EngineObject template, int initialCount)
    {
        // A bundle loaded before `Preload` needs a container as well. A later `Preload` sees it
        // and runs `Cleanup` first, which drops those pools and bundles, so `Preload` belongs
        // before `LoadBundle`.
        var container = (_poolContainer ??= CreateContainer()).Transform;
        var pool = new Pooler(container, template);
        _objectPools[template.Name] = pool;
        for (var i = 0; i < initialCount; i++)
        {
            var obj = pool.Add();
            // Numbered at once because `Get` reports these copies as not new, and
            // `GetInstantiatedPoolAsset` then expects to find their number.
            _object2IndexMap[obj] = GameObjectMapper.AddObjectToGeneralMap(obj);
        }
    }

    private void RemovePool(EngineObject template)
    {
        if (_objectPools.Remove(template.Name, out var pool))
        {
            pool.Dispose();
        }
        else
        {
            LogUtil.Instance.Error("Pool Object Not Found: " + template.Name);
        }
    }

    private static SceneObject CreateContainer()
    {
        var container = new SceneObject(PoolContainerName);
        SceneObject.DontDestroyOnLoad(container);
        return container;
    }
}
