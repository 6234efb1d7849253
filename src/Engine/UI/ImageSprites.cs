namespace Embervale.Engine.UI;

/// <summary>Where one runtime's images find the sprites they name (<see cref="Image.SpriteSource"/>).</summary>
public sealed class ImageSprites
{
    /// <summary>The source asked for named sprites; null leaves them unresolved.</summary>
    public ISpriteSource? Source { get; set; }
}
