namespace Embervale.Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None = 0,

    /// <summary>The target graphic is tinted by the colour of the state.</summary>
    ColorTint = 1,
}
