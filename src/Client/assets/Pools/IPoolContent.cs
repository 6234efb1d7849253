using Embervale.Engine;

namespace Managers;

/// <summary>
/// Where the pool manager's templates come from and where its objects go back: the content's template bundles
/// and the instance release of the asset system.
/// </summary>
public interface IPoolContent
{
    /// <summary>Every template bundle the key selects (an address or a label).</summary>
    PoolBundleLoad LoadBundles(string key);

    /// <summary>The one template bundle at the address.</summary>
    PoolBundleLoad LoadBundle(string address);

    /// <summary>Gives an instance back; objects the asset system did not make are destroyed.</summary>
    void ReleaseInstance(SceneObject instance);
}
