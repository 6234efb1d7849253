using Embervale.Engine.Assets;

namespace Morvane.Addressable.AssetBundle;

/// <summary>Text assets (the Lua chunks, data scripts), each named by its file name without extension.</summary>
public sealed class TextBundle : GenericBundle<TextAsset>
{
    public static TextBundle FromContent(ContentBundle content)
    {
        var bundle = new TextBundle();
        bundle.Fill(content);
        return bundle;
    }
}
