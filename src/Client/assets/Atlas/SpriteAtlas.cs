using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>A sprite atlas as content holds it: the texture's address and the named sprites on it.</summary>
public sealed class SpriteAtlas : SettingsAsset
{
    public string texture = string.Empty;
    public List<AtlasSprite> sprites = new();

    /// <summary>The sprite of that name, or null.</summary>
    public AtlasSprite? GetSprite(string spriteName) => sprites.FirstOrDefault(s => s.name == spriteName);
}
