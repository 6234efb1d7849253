using Embervale.Engine;

namespace Managers;

/// <summary>The pool content before the game set one: every load fails with a message saying so.</summary>
internal sealed class UnavailablePoolContent : IPoolContent
{
    public PoolBundleLoad LoadBundles(string key) => Failed(key);

    public PoolBundleLoad LoadBundle(string address) => Failed(address);

    public void ReleaseInstance(SceneObject instance) => EngineObject.Destroy(instance);

    private static PoolBundleLoad Failed(string key)
    {
        var load = new PoolBundleLoad("The template bundles '" + key + "'");
        load.Fail($"No content is available for pools: set PoolManager.Content to the game's asset system before loading '{key}'.");
        return load;
    }
}
