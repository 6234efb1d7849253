using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>A sprite atlas as content holds it: the texture's address and the named sprites on it.</summary>
public sealed class SpriteAtlas : SettingsAsset
{
    public string texture = string.Empty;
    public List<AtlasSprite> sprites = new();

    private Dictionary<string, AtlasSprite>? _byName;
    private int _indexedCount = -1;

    /// <summary>The sprite of that name (the first one when a name repeats), or null.</summary>
    public AtlasSprite? GetSprite(string spriteName)
    {
        if (_byName is null || _indexedCount != sprites.Count)
        {
            Index();
        }

        if (_byName!.TryGetValue(spriteName, out var sprite) && sprite.name == spriteName)
        {
            return sprite;
        }

        // The list may have been edited in place since it was indexed; look once more over a fresh index.
        Index();
        return _byName.GetValueOrDefault(spriteName);
    }

    private void Index()
    {
        _byName = new Dictionary<string, AtlasSprite>(sprites.Count, StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            _byName.TryAdd(sprite.name, sprite);
        }

        _indexedCount = sprites.Count;
    }
}
