/// <summary>The side a slide transition comes in from (or leaves to).</summary>
public enum SlidePosition
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
}
