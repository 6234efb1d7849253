/*
 * Places the children row by row in cells sized from the rectangle. SetLayout first settles rows
 * and columns from the child count and fitType, then the cell size, then each child's position,
 * and every step relies on the one before. The public rows, columns, cellSize and fit flags double
 * as working state: the three automatic modes overwrite them on each layout, while the fixed modes
 * keep the count they are named for.
 */
using System.Numerics;
using Embervale.Engine.UI;

/// <summary>
/// A grid that fits its cells to its rectangle: square-ish (rows = columns = ⌈√n⌉), or a fixed number of rows
/// or columns with the other side following the child count.
/// </summary>
public class FlexibleGridLayout : LayoutGroup
{
    public FitType fitType = FitType.Uniform;
    public int rows;
    public int columns;
    public Vector2 cellSize;
    public Vector2 spacing;
    public bool fitX;
    public bool fitY;

    protected override float ComputeSize(int axis, int kind) => 0f;

    protected override void SetLayout()
    {
        var n = RectChildren.Count;
        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            fitX = fitY = true;
            // The square is only a starting point. For 5 children it gives 3 by 3; Uniform then
            // cuts rows to ⌈5/3⌉ = 2 and recomputes columns as ⌈5/2⌉ = 3.
            rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        // The columns > 0 test guards all three modes, not just the last, so an empty grid never
        // divides by zero here.
        if (fitType is FitType.Uniform or FitType.Width or FitType.FixedColumns && columns > 0)
        {
            rows = (int)MathF.Ceiling(n / (float)columns);
        }

        if (fitType is FitType.Uniform or FitType.Height or FitType.FixedRows && rows > 0)
        {
            columns = (int)MathF.Ceiling(n / (float)rows);
        }

        // Reached with zero when there are no children or a fixed count is unset; going on would
        // divide by zero below.
        if (columns <= 0 || rows <= 0)
        {
            return;
        }

        var size = RectTransform.Rect.Size;
        if (fitX)
        {
            // Gaps and paddings are shared out among the columns: width 330, 3 columns, spacing 10
            // and paddings of 5 give 110 - 6.67 - 1.67 - 1.67 = 100.
            cellSize.X = size.X / columns - spacing.X / columns * (columns - 1) - Padding.left / (float)columns - Padding.right / (float)columns;
        }

        if (fitY)
        {
            cellSize.Y = size.Y / rows - spacing.Y / rows * (rows - 1) - Padding.top / (float)rows - Padding.bottom / (float)rows;
        }

        for (var i = 0; i < n; i++)
        {
            // Integer division fills rows from the left: with 3 columns, child 4 lands in row 1,
            // column 1.
            var row = i / columns;
            var column = i - row * columns;
            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, (cellSize.X + spacing.X) * column + Padding.left, cellSize.X);
            SetChildAlongAxis(child, 1, (cellSize.Y + spacing.Y) * row + Padding.top, cellSize.Y);
        }
    }
}
