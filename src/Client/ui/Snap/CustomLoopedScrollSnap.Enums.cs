public partial class CustomLoopedScrollSnap
{
    public enum MovementType
    {
        Fixed = 0,
        Free = 1,
    }

    public enum MovementAxis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>
    /// Read after a drag ends: Nearest settles on the closest panel, while Previous and Next let a
    /// fast release turn a page instead.
    /// </summary>
    public enum SnapTarget
    {
        Nearest = 0,
        Previous = 1,
        Next = 2,
    }

    public enum SizeControl
    {
        Manual = 0,
        Fit = 1,
    }
}
