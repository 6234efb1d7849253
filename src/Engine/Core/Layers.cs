namespace Embervale.Engine;

/// <summary>The named layers (0..31). Names come from the built-in settings asset "Layers" when present.</summary>
public static class Layers
{
    private static readonly string[] Defaults = ["Default", "TransparentFX", "Ignore Raycast", string.Empty, "Water", "UI"];
    private static string[]? _names;

    public static int NameToLayer(string name)
    {
        var names = Names;
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal) && names[i].Length > 0)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;

    private static string[] Names => _names ??= Load();

    private static string[] Load()
    {
        var asset = BuiltInResources.LoadSettings<LayerNames>("Layers");
        var names = new string[32];
        for (var i = 0; i < 32; i++)
        {
            names[i] = asset is not null && i < asset.layers.Count ? asset.layers[i] : i < Defaults.Length ? Defaults[i] : string.Empty;
        }

        return names;
    }

    private sealed class LayerNames : SettingsAsset
    {
        public List<string> layers = new();
    }
}
