namespace Embervale.Engine;

/// <summary>The named layers (0..31) of the current runtime. Names come from the built-in settings asset "Layers" when present.</summary>
public static class Layers
{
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

    public static string LayerToName(int layer)
    {
        var names = Names;
        return layer >= 0 && layer < names.Length ? names[layer] : string.Empty;
    }

    private static string[] Names => EngineRuntime.Require("Layers").GetOrAddSystem<LayerTable>().Names;
}
