/*
 * Recomputes the cell size of the GridLayoutGroup on the same object from the width or height of
 * its rectangle. Start runs Adjust once, then LateUpdate compares the rectangle's size with the
 * last one seen and runs it again only after a change, so edits to the grid's spacing, padding or
 * count alone are not picked up.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Sizes a fixed-count grid's cells to fill its rectangle across, optionally keeping the cells' aspect ratio.</summary>
public class AdjustGridLayoutCellSize : Behaviour
{
    public GridAdjustAxis expand = GridAdjustAxis.X;
    public RatioMode ratioMode = RatioMode.Free;
    public float cellRatio = 1f;

    /// <summary>
    /// NaN equals nothing, itself included, so the first LateUpdate sees a change and adjusts.
    /// </summary>
    private Vector2 _lastSize = new(float.NaN);

    public void Adjust()
    {
        var grid = GetComponent<GridLayoutGroup>();
        if (grid is null || SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        var n = Math.Max(1, grid.ConstraintCount);
        var cell = grid.CellSize;
        if (expand == GridAdjustAxis.X)
        {
            // With width 320, paddings of 5, spacing 10 and 3 cells: (320 - 5 - 5 - 20) / 3 =
            // 96.67.
            cell.X = (rect.Rect.Width - grid.Padding.left - grid.Padding.right - grid.Spacing.X * (n - 1)) / n;
            if (ratioMode == RatioMode.Fixed)
            {
                cell.Y = cell.X * cellRatio;
            }
        }
        else
        {
            cell.Y = (rect.Rect.Height - grid.Padding.top - grid.Padding.bottom - grid.Spacing.Y * (n - 1)) / n;
            if (ratioMode == RatioMode.Fixed)
            {
                cell.X = cell.Y * cellRatio;
            }
        }

        grid.CellSize = cell;
    }

    protected override void Start() => Adjust();

    protected override void LateUpdate()
    {
        var size = SceneObject.RectTransform?.Rect.Size ?? Vector2.Zero;
        if (size != _lastSize)
        {
            _lastSize = size;
            Adjust();
        }
    }
}
