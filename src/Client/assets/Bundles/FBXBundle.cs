/*
 * Builds a typed list from a content bundle, keeping the members that are byte arrays and skipping
 * others.
 */
using Embervale.Engine.Assets;

namespace Morvane.Addressable.AssetBundle;

/// <summary>Meshes, as the model files' bytes.</summary>
public sealed class FBXBundle : GenericBundle<byte[]>
{
    public static FBXBundle FromContent(ContentBundle content)
    {
        var bundle = new FBXBundle();
        bundle.Fill(content);
        return bundle;
    }
}
