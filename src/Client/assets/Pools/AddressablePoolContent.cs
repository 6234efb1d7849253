/*
 * Adapts asset-system loads to the pools' own load object. Both load methods start a load and pass
 * its handle to Track, which converts the finished bundles to template lists or passes the failure
 * on. Without an asset system they return a load that has already failed, so callers handle one
 * kind of result.
 */
using Common;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Morvane.Addressable.AssetBundle;

namespace Managers;

/// <summary>
/// Pool content from the game's asset system: object-template bundles loaded by key or address, instances given
/// back through the resource manager.
/// </summary>
public sealed class AddressablePoolContent : IPoolContent
{
    public PoolBundleLoad LoadBundles(string key)
    {
        if (Addressables.InstanceOrNull is not { } assets)
        {
            return Unavailable(key);
        }

        // A successful load with a null result counts as no bundles and completes with an empty
        // list.
        return Track(assets.LoadAssetsAsync<ContentBundle>(key), list => list ?? [], "The template bundles under '" + key + "'");
    }

    public PoolBundleLoad LoadBundle(string address)
    {
        if (Addressables.InstanceOrNull is not { } assets)
        {
            return Unavailable(address);
        }

        return Track(assets.LoadAssetAsync<ContentBundle>(address), bundle => bundle is null ? [] : [bundle], "The template bundle '" + address + "'");
    }

    public void ReleaseInstance(SceneObject instance)
    {
        if (ResourceManager.InstanceOrNull is { } resources)
        {
            resources.ReleaseInstance(instance);
        }
        else
        {
            // With no resource manager to take the instance back, it is destroyed directly.
            EngineObject.Destroy(instance);
        }
    }

    private static PoolBundleLoad Track<T>(AssetHandle<T> handle, Func<T?, IReadOnlyList<ContentBundle>> bundles, string description)
    {
        // The load gets the handle's release and blocking wait as delegates, so its user controls
        // both without seeing the handle. It is created before the completion callback is
        // attached, because that callback reports into it.
        var load = new PoolBundleLoad(description, handle.Release, _ => handle.WaitForCompletion());
        handle.OnCompleted(done =>
        {
            if (done.Status == AssetStatus.Succeeded)
            {
                // Gives one inner list per bundle, in order. Members that are not templates are
                // dropped: a bundle of three templates and one text asset yields a list of three.
                load.Complete(bundles(done.Result).Select(b => (IReadOnlyList<EngineObject>)GameObjectBundle.FromContent(b).assets.Cast<EngineObject>().ToList()).ToList());
            }
            else
            {
                load.Fail(done.OperationException?.Message ?? description + " failed.");
            }
        });
        return load;
    }

    private static PoolBundleLoad Unavailable(string key)
    {
        // No handle exists here, so the load is made without release or wait delegates.
        var load = new PoolBundleLoad("The template bundles '" + key + "'");
        load.Fail($"No content is available for pools yet: the asset system starts with the content update, before '{key}' can load.");
        return load;
    }
}
