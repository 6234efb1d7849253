using Embervale.Engine.Assets;
using Embervale.Engine.Templates;

namespace Morvane.Addressable.AssetBundle;

/// <summary>Object templates (the preload container, the pooled templates).</summary>
public sealed class GameObjectBundle : GenericBundle<Template>
{
    public static GameObjectBundle FromContent(ContentBundle content)
    {
        var bundle = new GameObjectBundle();
        bundle.Fill(content);
        return bundle;
    }
}
