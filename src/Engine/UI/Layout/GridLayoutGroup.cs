/*
 * Answers size queries for a grid and places its children, with both halves working on the
 * RectChildren list. ComputeSize refills that list and turns a column or row count into a length.
 * SetLayout counts the cells again from the actual rectangle, trims the block to the cells in use,
 * aligns it, and maps each child index to a column and row. The counting rules appear in both
 * methods, so a change to one has to be matched in the other or the reported size will not fit the
 * placement.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// Places children in a grid of equal cells, filling rows (or columns) from the start corner, with as many
/// columns as fit the width, or a fixed number of columns or rows. The block of cells is aligned by the child
/// alignment; every child is sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private GridCorner _startCorner = GridCorner.UpperLeft;
    [SerializeField] private GridAxis _startAxis = GridAxis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridConstraint _constraint = GridConstraint.Flexible;
    /// <summary>
    /// Columns under FixedColumnCount, rows under FixedRowCount, and not read under Flexible.
    /// </summary>
    [SerializeField] private int _constraintCount = 2;

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    public int ConstraintCount
    {
        get => _constraintCount;
        // Zero and negative values become 1, because the count is used as a divisor.
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    /// <summary>
    /// Kind 0 asks for the minimum, 1 for the preferred and 2 for the flexible size; a grid reports
    /// no flexible size. Cells have one fixed size, so minimum and preferred differ only in the
    /// width of a Flexible grid.
    /// </summary>
    protected override float ComputeSize(int axis, int kind)
    {
        CollectChildren();
        var n = RectChildren.Count;
        if (kind == 2)
        {
            return 0f;
        }

        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (_constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = _constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    // Rounds up so a partly filled column counts; the small subtraction keeps
                    // float error from adding one. With 2 rows, 6 children give 3 columns and 7
                    // give 4.
                    minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                    break;
                default:
                    minColumns = 1;
                    // Prefers a roughly square grid: 10 children ask for 4 columns.
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }

            var columns = kind == 0 ? minColumns : preferredColumns;
            // Each column is counted with a gap after it, then the last gap is taken off: 3
            // columns of 100 with spacing 10 make 320 plus padding.
            return Padding.Horizontal + (_cellSize.X + _spacing.X) * columns - _spacing.X;
        }

        int rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                // The row count comes from the current width, so the width has to be settled
                // before the height is asked for.
                var width = RectTransform.Rect.Width;
                var fit = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)fit);
                break;
        }

        return Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
    }

    protected override void SetLayout()
    {
        var size = RectTransform.Rect.Size;
        var n = RectChildren.Count;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = n > 0 ? (int)MathF.Ceiling(n / (float)cellsX - 0.001f) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = n > 0 ? (int)MathF.Ceiling(n / (float)cellsY - 0.001f) : 1;
                break;
            default:
                // One spacing is added to the room because the last cell needs no gap: 320 units
                // hold 3 cells of 100 with spacing 10, since 330 / 110 is 3. A cell plus spacing
                // of zero or less cannot be divided by, so the count becomes unlimited and is
                // clamped to the children below.
                cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }

        // An odd corner value mirrors the columns, and values 2 and 3 mirror the rows.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            // The wrap length keeps the full cell count, while actualX and actualY shrink to the
            // cells in use so that alignment ignores empty ones. Two children in a five-column
            // grid are aligned as a block two cells wide.
            cellsPerMainAxis = Math.Max(1, cellsX);
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = Math.Max(1, cellsY);
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            // Filling by columns can leave some unused: 4 children with 3 fixed columns get 2
            // rows, fill 2 columns, and are aligned as 2.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the used block, so with 3 columns the first child lands in column
                // 2 and a short last row hugs the right side.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(child, 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
