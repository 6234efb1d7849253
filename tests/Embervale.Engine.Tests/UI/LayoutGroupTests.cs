/*
 * Tests the vertical, horizontal and grid layout groups, alone and together with
 * ContentSizeFitter. Tests make a parent of known size, add children through Child, which gives
 * them a LayoutElement with the wanted sizes, and then run the layout by stepping a frame or
 * forcing a rebuild. Sizes and positions are valid only after that. Y points up, so the first
 * child of a column or grid has the highest y.
 */
using System.Numerics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIFixture _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void VerticalGroupStacksPreferredHeightsWithPaddingSpacingAndAlignment()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "panel", new Vector2(0, 0), new Vector2(200, 300));
        var group = UIFixture.Add<VerticalLayoutGroup>(panel);
        // The order is left, right, top, bottom: 200 - 10 - 10 leaves the children 180 wide.
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        // With forced expansion the spare height would be shared out and the children would not
        // keep their preferred heights.
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = Child(panel, "a", preferredHeight: 40);
        var b = Child(panel, "b", preferredHeight: 60);
        _ui.Step();

        Assert.Equal(new Vector2(180, 40), a.Size);
        Assert.Equal(new Vector2(180, 60), b.Size);
        // Counted down from the top: 300 - 20 - 40 = 240 for a, then 240 - 5 - 60 = 175 for b.
        Assert.Equal(new RectF(10, 240, 180, 40), RectTransformUtility.WorldBounds(a));
        Assert.Equal(new RectF(10, 175, 180, 60), RectTransformUtility.WorldBounds(b));
    }

    [Fact]
    public void HorizontalGroupSharesSpareRoomByFlexibleWeights()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "row", new Vector2(0, 0), new Vector2(400, 50));
        var group = UIFixture.Add<HorizontalLayoutGroup>(panel);
        group.ChildForceExpandWidth = false;
        var fixedChild = Child(panel, "fixed", preferredWidth: 100);
        var one = Child(panel, "one", preferredWidth: 50, flexibleWidth: 1);
        var three = Child(panel, "three", preferredWidth: 50, flexibleWidth: 3);
        _ui.Step();

        // 200 spare units split 1:3.
        Assert.Equal(100f, fixedChild.Size.X, 3);
        // Its preferred 50 plus a quarter of the spare 200; the third child gets 50 plus three
        // quarters.
        Assert.Equal(100f, one.Size.X, 3);
        Assert.Equal(200f, three.Size.X, 3);
        Assert.Equal(200f, RectTransformUtility.WorldBounds(three).XMin, 3);
        // No height was asked for, so the child takes the full height of the row.
        Assert.Equal(50f, three.Size.Y, 3);
    }

    [Fact]
    public void HorizontalGroupShrinksTowardMinimumWhenShort()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "row", new Vector2(0, 0), new Vector2(150, 50));
        UIFixture.Add<HorizontalLayoutGroup>(panel);
        var a = Child(panel, "a", preferredWidth: 100, minWidth: 50);
        var b = Child(panel, "b", preferredWidth: 100, minWidth: 50);
        _ui.Step();

        // The children want 200 and need at least 100, but have 150. The 50 above the minimum is
        // split evenly: 50 + 25 = 75.
        Assert.Equal(75f, a.Size.X, 3);
        Assert.Equal(75f, b.Size.X, 3);
    }

    [Fact]
    public void GroupFollowsChildrenAddedRemovedAndDeactivated()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "col", new Vector2(0, 0), new Vector2(100, 300));
        var group = UIFixture.Add<VerticalLayoutGroup>(panel);
        group.ChildForceExpandHeight = false;
        var a = Child(panel, "a", preferredHeight: 50);
        // A first layout is finished before b joins, so the next step must notice the change by
        // itself.
        _ui.Step();
        var b = Child(panel, "b", preferredHeight: 50);
        _ui.Step();
        // The second of two 50-unit children: 300 - 50 - 50 = 200.
        Assert.Equal(200f, RectTransformUtility.WorldBounds(b).YMin, 3);

        // An inactive child gives up its place, so b moves to the top, 300 - 50 = 250. The image
        // added to b must not change its height.
        a.SceneObject.SetActive(false);
        UIFixture.Add<Image>(b);
        _ui.Step();

        Assert.Equal(250f, RectTransformUtility.WorldBounds(b).YMin, 3);
    }

    [Fact]
    public void GridFillsRowsFromTheStartCorner()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "grid", new Vector2(0, 0), new Vector2(330, 500));
        var grid = UIFixture.Add<GridLayoutGroup>(panel);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(5, 0, 10, 0);
        var cells = Enumerable.Range(0, 5).Select(i => Child(panel, $"c{i}")).ToList();
        _ui.Step();

        // Three 100-wide cells with 10 spacing fit in 330 - 5.
        Assert.Equal(new RectF(5, 440, 100, 50), RectTransformUtility.WorldBounds(cells[0]));
        // Third column: 5 + 2 × (100 + 10) = 225. The first row starts at 500 - 10 - 50 = 440, and
        // the fourth cell wraps to the next, at 440 - 5 - 50 = 385.
        Assert.Equal(new RectF(225, 440, 100, 50), RectTransformUtility.WorldBounds(cells[2]));
        Assert.Equal(new RectF(5, 385, 100, 50), RectTransformUtility.WorldBounds(cells[3]));
    }

    [Fact]
    public void GridWithFixedColumnsReportsItsPreferredSize()
    {
        // Starts at a size that does not fit the cells, so the final size can come only from the
        // fitter.
        var panel = UIFixture.At(_ui.Canvas.Transform, "grid", new Vector2(0, 0), new Vector2(10, 10));
        var grid = UIFixture.Add<GridLayoutGroup>(panel);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(4, 6);
        for (var i = 0; i < 5; i++)
        {
            Child(panel, $"c{i}");
        }

        var fitter = UIFixture.Add<ContentSizeFitter>(panel);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // Five cells in two columns make three rows: 2 × 40 + 4 = 84 wide and 3 × 30 + 2 × 6 = 102
        // high.
        Assert.Equal(new Vector2(84, 102), panel.Size);
    }

    [Fact]
    public void FitterAndGroupSizeScrollContentFromItsItems()
    {
        // Anchor and pivot sit at the top left, so the content grows downward from a height of 0.
        var content = UIFixture.Rect(_ui.Canvas.Transform, "content", new Vector2(200, 0), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var group = UIFixture.Add<VerticalLayoutGroup>(content);
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        UIFixture.Add<ContentSizeFitter>(content).VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            Child(content, $"item{i}", preferredHeight: 30);
        }

        _ui.Step();

        // Four items and the three gaps between them: 4 × 30 + 3 × 10 = 150.
        Assert.Equal(150f, content.Size.Y, 3);
    }

    /// <summary>
    /// A size left at -1 counts as not given, so the group falls back on its own rules. The
    /// starting 10 by 10 differs from the sizes the tests expect, so a child the group missed would
    /// show.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float minWidth = -1)
    {
        var rt = UIFixture.Rect(parent, name, new Vector2(10, 10));
        var e = UIFixture.Add<LayoutElement>(rt);
        e.preferredWidth = preferredWidth;
        e.preferredHeight = preferredHeight;
        e.flexibleWidth = flexibleWidth;
        e.minWidth = minWidth;
        // Comes after the last assignment, so the next layout works with the complete set of
        // sizes.
        e.SetDirty();
        return rt;
    }
}
