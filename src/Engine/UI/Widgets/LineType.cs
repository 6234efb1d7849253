namespace Embervale.Engine.UI;

public enum LineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine = 0,

    /// <summary>Lines wrap; Enter submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Lines wrap; Enter starts a new line.</summary>
    MultiLineNewline = 2,
}
