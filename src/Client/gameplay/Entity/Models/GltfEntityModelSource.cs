using Common;
using Embervale.Engine;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Assets;

namespace Gameplay.Entity.Models;

/// <summary>
/// Entity models from animated model files (addresses ending in ".glb"): each instance is built in the shape views
/// expect, a root named after the address holding "Container" holding the model with its animator, and keeps the
/// model's load until the instance is given back. Other addresses go to the template source behind it.
/// </summary>
public sealed class GltfEntityModelSource : IEntityModelSource
{
    public const string ModelSuffix = ".glb";

    private const string ContainerName = "Container";

    private readonly Dictionary<SceneObject, Action> _releases = new();
    private readonly GltfModelLoad _load;
    private readonly IEntityModelSource _templates;

    public GltfEntityModelSource(GltfModelLoad? load = null, IEntityModelSource? templates = null)
    {
        _load = load ?? LoadFromAssets;
        _templates = templates ?? new AssetEntityModelSource();
    }

    /// <summary>Instances made here and not yet given back.</summary>
    public int LiveInstanceCount => _releases.Count;

    public void Instantiate(string address, Transform parent, Action<SceneObject?> completed)
    {
        if (string.IsNullOrEmpty(address) || !address.EndsWith(ModelSuffix, StringComparison.OrdinalIgnoreCase))
        {
            _templates.Instantiate(address, parent, completed);
            return;
        }

        _load(address, (model, release) => completed(Build(address, model, release, parent)));
    }

    public void Release(SceneObject instance)
    {
        if (_releases.Remove(instance, out var release))
        {
            EngineObject.Destroy(instance);
            release();
            return;
        }

        _templates.Release(instance);
    }

    private SceneObject? Build(string address, GltfModel? model, Action release, Transform parent)
    {
        // A parent destroyed while the model loaded has nowhere to show it.
        if (model is null || parent.SceneObject.IsDestroyed)
        {
            release();
            return null;
        }

        var root = new SceneObject(Path.GetFileNameWithoutExtension(address));
        root.Transform.SetParent(parent, false);
        var container = new SceneObject(ContainerName);
        container.Transform.SetParent(root.Transform, false);
        model.Instantiate(container.Transform, ModelPlayback.Animator);
        _releases[root] = release;
        return root;
    }

    private static void LoadFromAssets(string address, Action<GltfModel?, Action> loaded)
    {
        var assets = Addressables.InstanceOrNull;
        if (assets is null)
        {
            loaded(null, () => { });
            return;
        }

        // The client's asset system is made with the default kinds; the model kind is added the first time a model is asked for.
        if (assets.Types.ResultTypeOf(GltfAssets.ModelType) is null)
        {
            GltfAssets.Register(assets.Types);
        }

        var handle = assets.LoadAssetAsync<GltfModel>(address);
        handle.OnCompleted(done =>
        {
            var model = done.Status == AssetStatus.Succeeded ? done.Result : null;
            loaded(model, done.Release);
        });
    }
}
