namespace Embervale.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the centre both.</summary>
    Sliced = 1,

    /// <summary>Only a fraction of the sprite is shown: a bar, a column or a pie slice.</summary>
    Filled = 3,
}
