using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Morvane.Atlas;

/// <summary>
/// A sprite atlas as content holds it: the texture's address and the named regions on it. The atlas manager
/// decodes the texture into <see cref="Texture"/> when it takes the atlas in; sprites are made on that texture.
/// </summary>
public sealed class SpriteAtlas : SettingsAsset
{
    public string texture = string.Empty;
    public List<AtlasSprite> sprites = new();

    private readonly Dictionary<AtlasSprite, Sprite> _made = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, AtlasSprite>? _byName;
    private int _indexedCount = -1;

    /// <summary>The decoded atlas texture, or null while it is not attached (sprites then show the missing texture).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The sprite of that name (the first one when a name repeats), or null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (GetRegion(spriteName) is not { } region)
        {
            return null;
        }

        var onTexture = Texture ?? Texture2D.Missing;
        if (_made.TryGetValue(region, out var made) && made.Texture == onTexture)
        {
            return made;
        }

        made = Texture is null
            ? new Sprite(onTexture, name: region.name)
            : new Sprite(onTexture, new RectF(region.x, region.y, region.width, region.height), name: region.name);
        _made[region] = made;
        return made;
    }

    /// <summary>The region of that name, or null.</summary>
    public AtlasSprite? GetRegion(string spriteName)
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
