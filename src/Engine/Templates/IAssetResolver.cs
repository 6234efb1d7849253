namespace Embervale.Engine.Templates;

/// <summary>Turns an asset address in a template ({"asset": "Atlases/ui.spriteatlas#button"}) into the loaded asset.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string address, Type type);
}
