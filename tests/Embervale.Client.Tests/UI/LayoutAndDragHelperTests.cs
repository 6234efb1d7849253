/*
 * Exercises small layout and pointer helpers: keeping a popup on screen, watching visibility,
 * sizing grids, dragging, resizing and stopping a slow scroll. Each test builds its rectangles in
 * a fresh world, attaches one helper, and then lets frames pass, simulates a drag or asks for the
 * layout directly. The expected numbers follow from the rectangle sizes, paddings and limits set
 * in the test, so changing one of those means working the rows out again.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class LayoutAndDragHelperTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Positions run from the parent's top left corner, with y negative downwards. The right limit
    /// is 400 - 10 - 100 = 290, so x = 350 becomes 290. The lowest y is -(300 - 10 - 40) = -250, so
    /// -280 becomes -250. A popup 500 wide cannot fit, and then the left padding wins and x is 10.
    /// </summary>
    [Theory]
    [InlineData(50f, -50f, 100f, 40f, 50f, -50f)]
    [InlineData(350f, -50f, 100f, 40f, 290f, -50f)]
    [InlineData(50f, -280f, 100f, 40f, 50f, -250f)]
    [InlineData(-30f, 10f, 100f, 40f, 10f, -5f)]
    [InlineData(50f, -50f, 500f, 40f, 10f, -50f)]
    public void APopupIsPushedBackInsideItsParentAfterAFrame(float x, float y, float width, float height, float expectedX, float expectedY)
    {
        var parent = _world.At("screen", Vector2.Zero, new Vector2(400, 300));
        var target = UIWorld.Rect(parent, "popup", new Vector2(width, height), new Vector2(x, y), new Vector2(0, 1), new Vector2(0, 1));
        var group = target.SceneObject.AddComponent<CanvasGroup>();
        var keeper = parent.SceneObject.AddComponent<InScreenRectTransform>();
        keeper.parentRT = parent;
        keeper.targetRT = target;
        keeper.canvasGroup = group;
        keeper.paddingLeft = 10;
        keeper.paddingRight = 10;
        keeper.paddingTop = 5;
        keeper.paddingDown = 10;

        // The call hides the popup at once, and the correction comes in the following frames.
        // Alpha returns to 1 with the corrected position, so the popup is not seen in the wrong
        // place.
        keeper.AdjustPosition();
        Assert.Equal(0f, group.Alpha);
        _world.Step(2);

        Assert.Equal(new Vector2(expectedX, expectedY), target.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The box spans 100 to 200 on both axes. An item at x = 150 reaches 210, so two of its corners
    /// are inside: enough for plain visibility, not for full visibility. At 110 it ends at 170 and
    /// all four are inside; at 400 none are.
    /// </summary>
    [Theory]
    [InlineData(false, 150f, true)]
    [InlineData(true, 150f, false)]
    [InlineData(true, 110f, true)]
    [InlineData(false, 400f, false)]
    public void VisibilityCountsTheCornersInsideTheBox(bool fully, float x, bool expected)
    {
        var box = _world.At("box", new Vector2(100, 100), new Vector2(100, 100));
        var item = _world.At("item", new Vector2(x, 120), new Vector2(60, 60));
        var watcher = item.SceneObject.AddComponent<VisibleInRectangle>();
        watcher.visibilityRect = box;
        watcher.Enabled = true;
        watcher.beFullyVisible = fully;
        var told = new List<string>();
        watcher.IsVisible.AddListener(() => told.Add("visible"));
        watcher.IsInVisible.AddListener(() => told.Add("invisible"));

        // Three frames must give one event, since listeners are told of changes and not of every
        // frame. An item that starts outside raises no invisible event either.
        _world.Step(3);

        Assert.Equal(expected, watcher.visible);
        Assert.Equal(expected ? ["visible"] : [], told);
        // Forgets the last known state, so the next frame announces a visible item a second time.
        watcher.ForceResetVisible();
        _world.Step();
        Assert.Equal(expected ? ["visible", "visible"] : [], told);
    }

    /// <summary>
    /// Uniform takes the square root of the child count rounded up as columns, then as many rows as
    /// are needed: 5 children give 3 columns and 2 rows, with cells of 300 / 3 by 200 / 2. The
    /// fixed modes keep the given side and divide by it, rounding up, so 7 children in 2 rows need
    /// 4 columns. In those rows the cell size stays at the 50x50 set below.
    /// </summary>
    [Theory]
    [InlineData(FitType.Uniform, 5, 0, 0, 3, 2, 100f, 100f)]
    [InlineData(FitType.Uniform, 9, 0, 0, 3, 3, 100f, 66.667f)]
    [InlineData(FitType.FixedColumns, 5, 0, 2, 2, 3, 50f, 50f)]
    [InlineData(FitType.FixedRows, 7, 2, 0, 4, 2, 50f, 50f)]
    public void AFlexibleGridPicksRowsAndColumnsFromTheChildCount(FitType fit, int children, int rows, int columns, int expectedColumns, int expectedRows, float cellWidth, float cellHeight)
    {
        var rect = _world.At("grid", Vector2.Zero, new Vector2(300, 200));
        for (var i = 0; i < children; i++)
        {
            UIWorld.Rect(rect, "c" + i, new Vector2(50, 50));
        }

        var grid = rect.SceneObject.AddComponent<FlexibleGridLayout>();
        grid.fitType = fit;
        grid.rows = rows;
        grid.columns = columns;
        grid.cellSize = new Vector2(50, 50);
        grid.ApplyLayout();

        Assert.Equal((expectedColumns, expectedRows), (grid.columns, grid.rows));
        Assert.Equal(cellWidth, grid.cellSize.X, 2);
        Assert.Equal(cellHeight, grid.cellSize.Y, 2);
    }

    /// <summary>
    /// Across X the width is (300 - 10 padding - 2 * 15 spacing) / 3 = 86.667. Free leaves the
    /// height at 40, while Fixed multiplies the width by 1.5 to get 130. Across Y the height is
    /// (200 - 20) / 2 = 90, and the width is 90 * 2/3 = 60.
    /// </summary>
    [Theory]
    [InlineData(GridAdjustAxis.X, RatioMode.Free, 3, 86.667f, 40f)]
    [InlineData(GridAdjustAxis.X, RatioMode.Fixed, 3, 86.667f, 130f)]
    [InlineData(GridAdjustAxis.Y, RatioMode.Fixed, 2, 60f, 90f)]
    public void GridCellsAreSizedToFillTheRectangleAcross(GridAdjustAxis axis, RatioMode mode, int count, float expectedWidth, float expectedHeight)
    {
        var rect = _world.At("grid", Vector2.Zero, new Vector2(300, 200));
        rect.SceneObject.SetActive(false);
        var grid = rect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 40);
        grid.Spacing = new Vector2(15, 20);
        grid.Padding = new RectOffset(10, 0, 0, 0);
        grid.ConstraintCount = count;
        var adjust = rect.SceneObject.AddComponent<AdjustGridLayoutCellSize>();
        adjust.expand = axis;
        adjust.ratioMode = mode;
        adjust.cellRatio = axis == GridAdjustAxis.X ? 1.5f : 2f / 3f;
        rect.SceneObject.SetActive(true);

        _world.Step();

        Assert.Equal(expectedWidth, grid.CellSize.X, 2);
        Assert.Equal(expectedHeight, grid.CellSize.Y, 2);
    }

    /// <summary>
    /// The drag moves by (30, -20), and dragging down makes the window taller, so 120x80 would
    /// become 150x100. A maximum of 90 or 130 cuts that short. Equal minimum and maximum mean a
    /// fixed side, which keeps its present size even when that lies outside the limit: the width
    /// stays 120 with both limits at 100.
    /// </summary>
    [Theory]
    [InlineData(100, 300, 50, 200, 150f, 100f)]
    [InlineData(100, 100, 50, 200, 120f, 100f)]
    [InlineData(100, 300, 50, 90, 150f, 90f)]
    [InlineData(100, 130, 10, 10, 130f, 80f)]
    public void DragResizingStaysInItsLimitsAndAFixedSideNeverChanges(int widthMin, int widthMax, int heightMin, int heightMax, float expectedWidth, float expectedHeight)
    {
        var target = _world.At("window", new Vector2(100, 100), new Vector2(120, 80));
        var handle = _world.At("handle", new Vector2(300, 300), new Vector2(40, 40));
        handle.SceneObject.AddComponent<Image>();
        var resize = handle.SceneObject.AddComponent<UIDragAndResize>();
        resize.target = target;
        (resize.widthMin, resize.widthMax, resize.heightMin, resize.heightMax) = (widthMin, widthMax, heightMin, heightMax);
        var ended = 0;
        resize.onDragEnd = () => ended++;
        // Without a threshold even the first small movement counts as dragging, so the whole
        // distance is applied.
        _world.Events.DragThreshold = 0;
        _world.Step();

        _world.Events.SimulateDrag(new Vector2(310, 330), new Vector2(340, 310));

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), target.SizeDelta);
        Assert.Equal(new Vector2(expectedWidth, expectedHeight) != new Vector2(120, 80) ? 1 : 0, ended);
    }

    [Fact]
    public void ADragMovesItsTargetAndTellsTheEndOnlyWhenItMoved()
    {
        var target = _world.At("card", new Vector2(100, 100), new Vector2(60, 60));
        target.SceneObject.AddComponent<Image>();
        var drag = target.SceneObject.AddComponent<UIDrag>();
        drag.target = target;
        var ended = 0;
        drag.onDragEnd = () => ended++;
        _world.Events.DragThreshold = 0;
        _world.Step();

        _world.Events.SimulateDrag(new Vector2(120, 120), new Vector2(160, 140));
        Assert.Equal(new Vector2(140, 120), target.AnchoredPosition);
        Assert.Equal(1, ended);

        // These two drags go 50 to the right and 50 back. Each one moved the card from where that
        // drag began, so both report an end, although the card finishes where it was before them.
        _world.Events.SimulateDrag(new Vector2(150, 150), new Vector2(200, 150));
        _world.Events.SimulateDrag(new Vector2(200, 150), new Vector2(150, 150));
        Assert.Equal(3, ended);
    }

    [Fact]
    public void ASlowGlideIsStoppedInsteadOfCreeping()
    {
        var view = _world.At("view", new Vector2(100, 100), new Vector2(200, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Content 2000 tall in a view of 200 leaves 1800 to travel, giving the glide room to slow
        // down before it reaches the end.
        scroll.content = UIWorld.Rect(view, "content", new Vector2(200, 2000), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        scroll.horizontal = false;
        view.SceneObject.AddComponent<ClampScrollRectVelocity>();
        _world.Step();

        scroll.Velocity = new Vector2(0, 600);
        _world.Step(200);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Shows that the content really glided first, and that the velocity was not simply cleared
        // at the start.
        Assert.True(scroll.content.AnchoredPosition.Y > 50f);
    }
}
