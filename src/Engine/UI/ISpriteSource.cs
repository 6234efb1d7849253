using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// Finds sprites by name for images that name theirs (<see cref="Image.SpriteName"/>) instead of holding one; the
/// host installs one as <see cref="Image.SpriteSource"/> (for example over its sprite atlases, "atlas#sprite").
/// </summary>
public interface ISpriteSource
{
    /// <summary>
    /// Asks for the sprite; <paramref name="callback"/> gets it (or null when the source has no such sprite), now or
    /// on a later frame. False when this source cannot serve the name at all; the callback is then not called.
    /// </summary>
    bool Request(string spriteName, Action<Sprite?> callback);
}
