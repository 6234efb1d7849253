/*
 * Turns loads from the asset system into pool loads and gives pooled objects back to it. Both load
 * methods go through one tracking helper, which ties an asset handle to a `PoolBundleLoad`: the
 * handle's completion completes or fails the load, and releasing the load releases the handle.
 */
using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.Templates;

namespace Managers;

/// <summary>Pool content straight from the addressable asset system: template bundles and tracked instances.</summary>
public sealed class AssetSystemPoolContent(AssetSystem assets) : IPoolContent
{
    public PoolBundleLoad LoadBundles(string key) =>
        Track(assets.LoadAssetsAsync<ContentBundle>(key), list => list ?? [], "The template bundles under '" + key + "'");

    public PoolBundleLoad LoadBundle(string address) =>
        Track(assets.LoadAssetAsync<ContentBundle>(address), bundle => bundle is null ? [] : [bundle], "The template bundle '" + address + "'");

    public void ReleaseInstance(SceneObject instance)
    {
        // False means the asset system does not count this object as its own, so it has to be
        // destroyed here or it would stay in the scene.
        if (!assets.ReleaseInstance(instance))
        {
            EngineObject.Destroy(instance);
        }
    }

    private static PoolBundleLoad Track<T>(AssetHandle<T> handle, Func<T?, IReadOnlyList<ContentBundle>> bundles, string description)
    {
        var load = new PoolBundleLoad(description, handle.Release, _ => handle.WaitForCompletion());
        handle.OnCompleted(done =>
        {
            if (done.Status == AssetStatus.Succeeded)
            {
                // Only templates and scene objects pass, because the `Pooler` constructor throws
                // on anything else; a bundle of two templates and one other asset gives a list of
                // two.
                load.Complete(bundles(done.Result).Select(b => (IReadOnlyList<EngineObject>)b.AssetsOf<EngineObject>().Where(a => a is Template or SceneObject).ToList()).ToList());
            }
            else
            {
                load.Fail(done.OperationException?.Message ?? description + " failed.");
            }
        });
        return load;
    }
}
