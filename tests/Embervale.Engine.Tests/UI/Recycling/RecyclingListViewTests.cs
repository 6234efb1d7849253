/*
 * Checks a recycling list against geometry worked out by hand. The constructor builds the view,
 * lets one recorder serve as both cell and data source, and runs a frame. A test then calls Setup
 * for layout, size and count, followed by RefillCells, before it jumps, scrolls, drags or
 * refreshes. Results are read from the list's offset and live indices and from the recorder, and
 * AssertCellsMatchRange compares the two for vertical lists.
 */
using System.Numerics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI.Recycling;

public sealed class RecyclingListViewTests : IDisposable
{
    private const float Margin = 50f;
    private readonly UIFixture _ui = new(800, 600);
    private readonly RecyclingListView _list;
    private readonly RecordingCellSource _cells = new();

    public RecyclingListViewTests()
    {
        // A 200x300 view at (100, 100).
        var view = UIFixture.At(_ui.Canvas.Transform, "view", new Vector2(100, 100), new Vector2(200, 300));
        UIFixture.Add<Image>(view);
        UIFixture.Add<RectMask>(view);
        var content = UIFixture.Rect(view, "content", Vector2.Zero);
        _list = UIFixture.Add<RecyclingListView>(view);
        _list.content = content;
        _list.margin = Margin;
        _list.CellSource = _cells;
        _list.DataSource = _cells;
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(ListLayout.Vertical, 1, 200f, 50f, 7, 0f, -300f)]
    [InlineData(ListLayout.Horizontal, 1, 50f, 300f, 5, 200f, 0f)]
    [InlineData(ListLayout.VerticalGrid, 4, 50f, 50f, 28, 150f, -300f)]
    [InlineData(ListLayout.HorizontalGrid, 3, 50f, 100f, 15, 200f, -200f)]
    public void ARefillFillsTheViewAndTheMarginOnlyAtTheirPlaces(ListLayout layout, int perLine, float width, float height, int expectedCells, float lastX, float lastY)
    {
        Setup(layout, perLine, new Vector2(width, height), count: 500);

        _list.RefillCells();

        Assert.Equal(expectedCells, _list.LiveCellCount);
        Assert.Equal(Enumerable.Range(0, expectedCells), _cells.Filled);
        Assert.Equal(expectedCells, _cells.Created);
        var last = (RectTransform)_cells.Showing.Single(p => p.Value == expectedCells - 1).Key;
        Assert.Equal(new Vector2(lastX, lastY), last.AnchoredPosition);
    }

    /// <summary>
    /// The largest offset is 500 * 50 - 300 = 24700, which puts index 494 at the start, so 499 and
    /// 9999 both stop there. Target 250 gives offset 12500 and a window from 12450 to 12850, which
    /// cells 249 to 256 reach into.
    /// </summary>
    [Theory]
    [InlineData(250, 250, 249, 256)]
    [InlineData(0, 0, 0, 6)]
    [InlineData(499, 494, 493, 499)]
    [InlineData(9999, 494, 493, 499)]
    [InlineData(-5, 0, 0, 6)]
    public void JumpingToAnIndexShowsItAtTheStartOrAsCloseAsTheListAllows(int target, int firstInView, int firstLive, int lastLive)
    {
        Setup(ListLayout.Vertical, 1, new Vector2(200, 50), count: 500);
        _list.RefillCells();

        _list.JumpToCell(target);

        Assert.Equal(firstInView, _list.GetFirstItem(out _));
        Assert.Equal(firstLive, _list.FirstLiveIndex);
        Assert.Equal(lastLive, _list.LastLiveIndex);
        AssertCellsMatchRange();
    }

    /// <summary>
    /// Offset 12500 still fits 500 entries. With 100 the end is 100 * 50 - 300 = 4700, and 3
    /// entries are only 150 high, less than the view, so the offset falls to 0.
    /// </summary>
    [Theory]
    [InlineData(500, 12500f)]
    [InlineData(100, 4700f)]
    [InlineData(3, 0f)]
    public void ARefreshKeepsThePositionAsFarAsTheNewCountAllows(int newCount, float expectedOffset)
    {
        Setup(ListLayout.Vertical, 1, new Vector2(200, 50), count: 500);
        _list.RefillCells();
        _list.JumpToCell(250);
        // Emptied so that the duplicate check below sees only fills from the refresh and the three
        // frames after it.
        _cells.Filled.Clear();

        _list.TotalCount = newCount;
        _list.RefreshCells();
        _ui.Step(3);

        Assert.Equal(expectedOffset, _list.ScrollOffset, 2);
        Assert.All(_cells.Showing.Values, i => Assert.InRange(i, 0, newCount - 1));
        Assert.Equal(_cells.Filled.Count, _cells.Filled.Distinct().Count());
        AssertCellsMatchRange();
    }

    [Fact]
    public void ClearingReturnsEveryLiveCellAndAnEmptyListHoldsNone()
    {
        Setup(ListLayout.Vertical, 1, new Vector2(200, 50), count: 500);
        _list.RefillCells();
        var live = _list.LiveCellCount;

        _list.ClearCells();

        Assert.Equal(live, _cells.Returned);
        Assert.Equal(0, _list.LiveCellCount);

        _list.TotalCount = 0;
        _list.RefillCells();
        _ui.Step(2);
        Assert.Equal(0, _list.LiveCellCount);
        Assert.Equal(-1, _list.GetFirstItem(out _));
    }

    [Fact]
    public void ScrollingToACellMovesAtTheGivenSpeedAndADragStopsIt()
    {
        Setup(ListLayout.Vertical, 1, new Vector2(200, 50), count: 500);
        _list.RefillCells();

        // Entry 100 starts at 100 * 50 = 5000; the first 60 frames must end short of it and the
        // next 400 must reach it.
        _list.ScrollToCell(100, speed: 1000f);
        _ui.Step(60);
        var midway = _list.ScrollOffset;
        _ui.Step(400);

        Assert.InRange(midway, 100f, 4999f);
        Assert.Equal(5000f, _list.ScrollOffset, 1);
        AssertCellsMatchRange();
    }

    [Fact]
    public void DraggingThroughFiveHundredEntriesKeepsTheCellsBoundedAndFillsEachOnEntering()
    {
        Setup(ListLayout.Vertical, 1, new Vector2(200, 50), count: 500);
        _list.movementType = MovementType.Clamped;
        _list.RefillCells();
        // The widened window is 400 high. Aligned to the cells it covers 8, otherwise 9, as at
        // offset 1010, where cells 19 to 27 reach into it.
        var bound = (int)MathF.Ceiling((300 + 2 * Margin) / 50f) + 1;
        var max = 500 * 50f - 300f;

        for (var drag = 0; drag < 400 && _list.ScrollOffset < max - 0.5f; drag++)
        {
            _ui.Input.PressMouse(new Vector2(200, 120));
            StepChecked(bound);
            for (var y = 140; y <= 380; y += 20)
            {
                _ui.Input.MousePosition = new Vector2(200, y);
                StepChecked(bound);
            }

            _ui.Input.ReleaseMouse();
            for (var i = 0; i < 10; i++)
            {
                StepChecked(bound);
            }
        }

        Assert.Equal(max, _list.ScrollOffset, 1);
        // Equality with 0 to 499 in order means no entry was skipped or filled twice. It is
        // compared before RefreshCells, so only fills made while scrolling count.
        Assert.Equal(Enumerable.Range(0, 500), _cells.Filled);
        Assert.True(_cells.Created <= bound, $"{_cells.Created} cells made");

        _list.RefreshCells();
        _ui.Step(2);
        Assert.Equal(max, _list.ScrollOffset, 1);
        AssertCellsMatchRange();
    }

    private void StepChecked(int bound)
    {
        _ui.Step();
        Assert.True(_list.LiveCellCount <= bound, $"{_list.LiveCellCount} live cells at offset {_list.ScrollOffset}");
        AssertCellsMatchRange();
    }

    /// <summary>
    /// Configures the list without filling it, which is left to RefillCells; the scroll axis
    /// follows from the layout, so exactly one is enabled.
    /// </summary>
    private void Setup(ListLayout layout, int perLine, Vector2 size, int count)
    {
        _list.layout = layout;
        _list.constraintCount = perLine;
        _list.cellSize = size;
        _list.horizontal = layout is ListLayout.Horizontal or ListLayout.HorizontalGrid;
        _list.vertical = !_list.horizontal;
        _list.TotalCount = count;
    }

    /// <summary>The cells alive are exactly the indices whose lines reach into the view widened by the margin.</summary>
    private void AssertCellsMatchRange()
    {
        var offset = _list.ScrollOffset;
        var step = _list.cellSize.Y + _list.spacing.Y;
        // Both comparisons are strict, so a cell that merely touches the window's edge is not
        // expected: at offset 12500, cell 248 ends at 12450 and stays out.
        var expected = Enumerable.Range(0, _list.TotalCount)
            .Where(i => (i * step) + _list.cellSize.Y > offset - Margin && i * step < offset + 300 + Margin)
            .ToList();
        if (_list.layout != ListLayout.Vertical || expected.Count == 0)
        {
            return;
        }

        Assert.Equal(expected, _cells.Showing.Values.OrderBy(i => i));
    }
}
