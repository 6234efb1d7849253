using Embervale.Engine.Assets;

namespace Morvane.Addressable;

/// <summary>Material descriptions, as the settings records the content holds.</summary>
public sealed class MaterialBundle : GenericBundle<JsonAsset>
{
    public static MaterialBundle FromContent(ContentBundle content)
    {
        var bundle = new MaterialBundle();
        bundle.Fill(content);
        return bundle;
    }
}
