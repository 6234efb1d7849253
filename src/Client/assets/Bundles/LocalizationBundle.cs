/*
 * Turns a loaded content bundle into text containers. FromContent runs the inherited Fill, which
 * passes each member to Convert: containers are kept as they are, JSON assets are parsed, and
 * others are left out.
 */
using Embervale.Engine;
using Embervale.Engine.Assets;
using Localization;

namespace Morvane.Addressable.AssetBundle;

/// <summary>The text containers of one language.</summary>
public sealed class LocalizationBundle : GenericBundle<LocalizationContainer>
{
    public static LocalizationBundle FromContent(ContentBundle content)
    {
        var bundle = new LocalizationBundle();
        bundle.Fill(content);
        return bundle;
    }

    protected override LocalizationContainer? Convert(object member, string name) => member switch
    {
        LocalizationContainer container => container,
        JsonAsset json => Read(json, name),
        _ => null,
    };

    private static LocalizationContainer Read(JsonAsset json, string name)
    {
        var container = SettingsAsset.FromJson<LocalizationContainer>(json.Json, name);
        // Set after parsing, so the member's name in the bundle wins over one in the JSON.
        container.Name = name;
        return container;
    }
}
