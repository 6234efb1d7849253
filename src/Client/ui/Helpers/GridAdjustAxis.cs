/// <summary>Which side of a grid's cells follows the rectangle: the width (X) or the height (Y).</summary>
public enum GridAdjustAxis
{
    X = 0,
    Y = 1,
}
