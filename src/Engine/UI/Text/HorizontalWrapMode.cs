namespace Embervale.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the rectangle; only line feeds break them.</summary>
    Overflow = 1,
}
