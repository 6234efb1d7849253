namespace Embervale.Engine.UI;

/// <summary>How a recycling list view places its cells: one per line, or <c>constraintCount</c> per line in a grid.</summary>
public enum ListLayout
{
    Vertical = 0,
    Horizontal = 1,
    VerticalGrid = 2,
    HorizontalGrid = 3,
}
