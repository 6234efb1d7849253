using Common;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Gameplay.Entity.Models;

/// <summary>Entity models from the content's asset system, tracked so that an instance alone can give them back.</summary>
public sealed class AssetEntityModelSource : IEntityModelSource
{
    public void Instantiate(string address, Transform parent, Action<SceneObject?> completed)
    {
        var assets = Addressables.InstanceOrNull;
        if (assets is null || string.IsNullOrEmpty(address))
        {
            completed(null);
            return;
        }

        var handle = assets.InstantiateAsync(address, InstantiationParameters.Under(parent), trackHandle: true);
        handle.OnCompleted(done =>
        {
            if (done.Status != AssetStatus.Succeeded)
            {
                completed(null);
                return;
            }

            if (done.Result is SceneObject instance)
            {
                completed(instance);
                return;
            }

            // Something that is not a scene object cannot be shown; give it back rather than keep it.
            done.Release();
            completed(null);
        });
    }

    public void Release(SceneObject instance)
    {
        if (Addressables.InstanceOrNull?.ReleaseInstance(instance) != true)
        {
            EngineObject.Destroy(instance);
        }
    }
}
