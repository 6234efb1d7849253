/*
 * Builds a 32-slot name array on first read and keeps it, taking each slot from the settings asset
 * or, past its end, from the defaults.
 */
namespace Embervale.Engine;

/// <summary>One runtime's layer names (0..31), read from its built-in settings asset "Layers" on first use.</summary>
internal sealed class LayerTable
{
    private static readonly string[] Defaults = ["Default", "TransparentFX", "Ignore Raycast", string.Empty, "Water", "UI"];
    private string[]? _names;

    public string[] Names => _names ??= Load();

    private static string[] Load()
    {
        var asset = BuiltInResources.LoadSettings<LayerNames>("Layers");
        var names = new string[32];
        for (var i = 0; i < 32; i++)
        {
            // Fallback is per index, so an asset listing four layers still gets "UI" at 5; entries
            // beyond 32 are ignored.
            names[i] = asset is not null && i < asset.layers.Count ? asset.layers[i] : i < Defaults.Length ? Defaults[i] : string.Empty;
        }

        return names;
    }

    private sealed class LayerNames : SettingsAsset
    {
        public List<string> layers = new();
    }
}
