/*
 * Checks a strip of cells that is moved by whole columns behind a mask, with arrow buttons that
 * follow its position. Build assembles a view 500 wide, the strip, the buttons and the scroller,
 * and leaves them in fields the tests read. Tests ask for moves, directly or by name through Move,
 * then step enough frames for the animation to end. Finished moves are collected in _completed
 * from the scroller's completion event. The last test covers the endless mode, where cells are
 * rotated instead of the movement stopping.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class UIScrollerTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly List<int> _completed = new();
    private UIScroller _scroller = null!;
    private RectTransform _strip = null!;
    private Button _left = null!;
    private Button _right = null!;
    private SceneObject _arrows = null!;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(5, 100f)]
    [InlineData(3, 100f)]
    [InlineData(0, 100f)]
    [InlineData(12, 0f)]
    public void AStripThatFitsOrHasNoColumnWidthHidesTheArrowsAndDisablesBothButtons(int cells, float cellWidth)
    {
        // Five cells of 100 exactly fill the view of 500, so that is the boundary case for
        // fitting. Twelve cells of width 0 cover a column width that cannot be divided by.
        // MoveRight is still called, to show that the strip stays at 0.
        Build(cells, cellWidth);

        _scroller.MoveRight();
        _world.Step(60);

        Assert.False(_arrows.ActiveSelf);
        Assert.False(_left.Interactable);
        Assert.False(_right.Interactable);
        Assert.True(_scroller.TotalColumns <= 0);
        Assert.Equal(0f, _strip.AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(new[] { "right" }, 5, -500f, true, true)]
    [InlineData(new[] { "right", "right" }, 7, -700f, true, false)]
    [InlineData(new[] { "right", "right", "left" }, 2, -200f, true, true)]
    [InlineData(new[] { "left" }, 0, 0f, false, true)]
    [InlineData(new[] { "rightAll" }, 7, -700f, true, false)]
    [InlineData(new[] { "column3" }, 3, -300f, true, true)]
    public void MovesClampToTheStripUntilTheFirstRotation(string[] moves, int column, float x, bool leftOn, bool rightOn)
    {
        // Twelve columns with five in view leave 12 - 5 = 7 as the last start column. Two moves
        // right therefore go 0, 5, 7 rather than 10, and a move left from there gives 2. The
        // strip's x is minus 100 times the column.
        Build(12, 100f);

        foreach (var move in moves)
        {
            Move(move);
            _world.Step(40);
        }

        Assert.Equal(column, _scroller.curColumn);
        Assert.Equal(x, _strip.AnchoredPosition.X, 2);
        Assert.Equal((leftOn, rightOn), (_left.Interactable, _right.Interactable));
        // A move that cannot go anywhere, such as left from column 0, still reports completion
        // once.
        Assert.Equal(moves.Length, _completed.Count);
    }

    [Fact]
    public void AMoveAskedForDuringAnotherIsIgnored()
    {
        Build(12, 100f);

        _scroller.MoveRight();
        // Five frames are too few to finish the move, so the second request arrives while the
        // first is running. It is dropped, not queued: the strip ends at 5, not 7.
        _world.Step(5);
        _scroller.MoveRight();
        _world.Step(60);

        Assert.Equal(5, _scroller.curColumn);
        Assert.Equal([5], _completed);
    }

    [Fact]
    public void TheEndlessStripRotatesACellAtTheEndAndKeepsTheSameCellsInView()
    {
        Build(12, 100f, loop: true);
        _scroller.MoveRight();
        _world.Step(40);
        _scroller.MoveRight();
        _world.Step(40);

        // Reaching the right end moved the first cell to the back and the strip one column back.
        Assert.Equal("cell0", _strip.GetChild(11).SceneObject.Name);
        Assert.Equal(1, _scroller.columnDisplacement);
        Assert.Equal(-600f, _strip.AnchoredPosition.X, 2);
        Assert.True(_right.Interactable);

        // From here the two counters differ: curColumn is 4 while SelectedColumn is 3. The strip's
        // position agrees with SelectedColumn, 3 * 100 = 300 to the left.
        _scroller.MoveRight();
        _world.Step(40);
        // Past the end the column wraps instead of clamping.
        Assert.Equal(4, _scroller.curColumn);
        Assert.Equal(3, _scroller.SelectedColumn);
        Assert.Equal(-300f, _strip.AnchoredPosition.X, 2);
    }

    private void Move(string move)
    {
        switch (move)
        {
            case "right":
                _scroller.MoveRight();
                break;
            case "left":
                _scroller.MoveLeft();
                break;
            case "rightAll":
                _scroller.MoveRightAll();
                break;
            default:
                // Any other name must be "column" followed by a number, so "column3" is cut to
                // "3". Text that is not a number makes the parse throw and fails the test.
                _scroller.MoveToColumn(int.Parse(move["column".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private void Build(int cells, float cellWidth, bool loop = false)
    {
        var view = _world.At("view", new Vector2(0, 100), new Vector2(500, 100));
        var mask = view.SceneObject.AddComponent<RectMask>();
        // Anchor and pivot both sit on the left edge, so AnchoredPosition.X is directly the
        // strip's offset from the left side of the view.
        _strip = UIWorld.Rect(view, "strip", new Vector2(cells * cellWidth, 100), anchor: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f));
        var grid = _strip.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cellWidth, 100);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        for (var i = 0; i < cells; i++)
        {
            UIWorld.Rect(_strip, "cell" + i, new Vector2(cellWidth, 100));
        }

        _left = new SceneObject("left", rectTransform: true).AddComponent<Button>();
        _right = new SceneObject("right", rectTransform: true).AddComponent<Button>();
        _arrows = new SceneObject("arrows");
        _scroller = view.SceneObject.AddComponent<UIScroller>();
        _scroller.mask = mask;
        _scroller.cellSize = grid;
        _scroller.targetTransform = _strip;
        _scroller.leftButtons.Add(_left);
        _scroller.rightButtons.Add(_right);
        _scroller.toDisable.Add(_arrows);
        _scroller.isScrollLoopable = loop;
        _scroller.onMoveComplete.AddListener(_completed.Add);
        // Init comes after the mask, grid, strip, buttons, loop flag and listener are assigned, so
        // it sees the whole setup. Two frames then pass before a test makes its first move.
        _scroller.Init();
        _world.Step(2);
    }
}
