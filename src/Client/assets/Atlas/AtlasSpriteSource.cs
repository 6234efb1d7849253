using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Morvane.Atlas;

/// <summary>
/// Serves the sprite names of images ("atlas#sprite") from the atlases: the atlas is asked for through
/// <see cref="AtlasRequests"/> and the image gets the named sprite of it (null when the atlas has none).
/// </summary>
public sealed class AtlasSpriteSource : ISpriteSource
{
    public const char Separator = '#';

    public static AtlasSpriteSource Instance { get; } = new();

    public bool Request(string spriteName, Action<Sprite?> callback)
    {
        var separator = spriteName.IndexOf(Separator);
        if (separator <= 0 || separator == spriteName.Length - 1)
        {
            return false;
        }

        var sprite = spriteName[(separator + 1)..];
        return AtlasRequests.Request(spriteName[..separator], atlas => callback(atlas.GetSprite(sprite)));
    }
}
