using Embervale.Engine.Assets;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// The catalog kind "Model": a binary glTF container decoded into a <see cref="GltfModel"/>. A model that cannot be
/// read logs one error naming it and the place, and loads as an empty model that instantiates without animating.
/// </summary>
public static class GltfAssets
{
    public const string ModelType = "Model";

    public static void Register(AssetTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(ModelType, new AssetDecoder(typeof(GltfModel), false, s => GltfReader.LoadOrEmpty(s.Bytes, s.Address)));
    }
}
