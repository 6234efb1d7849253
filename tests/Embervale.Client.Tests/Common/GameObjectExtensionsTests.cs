/*
 * Checks the extension methods on transforms and rects: flat distance, movement towards a point,
 * visibility within a vertical band, removal of children and lookup by tag. Each test builds small
 * object trees on a headless engine, which only the child removal test has to step, because
 * destruction waits for the end of a frame.
 */
using System.Numerics;
using Common;
using Embervale.Engine;

namespace Embervale.Client.Tests.Common;

public sealed class GameObjectExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The points are 3 apart once the height of 10 is ignored. Radii 1 and 1 leave 1, while 2 and
    /// 2 would give -1 and are held at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(0f, 0f, 3f)]
    public void DistanceXZIgnoresHeightAndRadiiNeverBelowZero(float r1, float r2, float expected)
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(3, 10, 0);
        Assert.Equal(expected, a.DistanceXZ(b, r1, r2), 5);
    }

    [Fact]
    public void TravelTowardsMovesByTheFractionAndTurnsOnlyAboutTheVertical()
    {
        var t = new SceneObject("t").Transform;
        t.TravelTowards(new Vector3(10, 4, 0), 0.5f);
        Assert.True(Vector3.Distance(new Vector3(5, 2, 0), t.Position) < 1e-5f);
        // The target lies higher than the start, yet the forward direction stays level along X.
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f);
    }

    /// <summary>
    /// The band 0 to 100 with 10 of padding on each side reaches from -10 to 110. The rect from -50
    /// to 200 has no corner inside it, so testing corners alone would miss it.
    /// </summary>
    [Theory]
    [InlineData(105f, 130f, true)]    // lowest corner within the padded band
    [InlineData(111f, 130f, false)]   // above the band
    [InlineData(-50f, 200f, true)]    // covers the whole band
    [InlineData(-50f, -11f, false)]   // below the band
    public void IsRectVisibleChecksCornerHeightsAgainstThePaddedBand(float bottom, float top, bool visible)
    {
        var rect = new SceneObject("r", rectTransform: true).RectTransform!;
        // With the pivot at the lower left corner, the position set below is the rect's bottom
        // edge.
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(10, top - bottom);
        rect.Position = new Vector3(0, bottom, 0);
        Assert.Equal(visible, rect.IsRectVisible(0, 100, 10, 10));
    }

    [Fact]
    public void RemoveAllChildrenEmptiesTheParentAtOnceAndDestroysThemAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("p").Transform;
        var children = Enumerable.Range(0, 3).Select(i => { var c = new SceneObject("c" + i).Transform; c.SetParent(parent); return c; }).ToArray();
        // The removal must run inside a frame to show both stages: the children are detached at
        // once but still alive, and destroyed when Step returns.
        var runner = new SceneObject("runner").AddComponent<Support.ActionRunner>();
        runner.Action = () =>
        {
            parent.RemoveAllChildren();
            Assert.Equal(0, parent.ChildCount);
            Assert.All(children, c => Assert.False(c.IsDestroyed));
        };
        _host.Step();
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void ChildrenWithTagAreFoundDepthFirst()
    {
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a", "fx");
        var a1 = Child(a, "a1", "fx");
        Child(root, "b", "other");
        var c = Child(root, "c", "fx");
        // The nested a1 comes before its parent's sibling c, and b is left out for its tag.
        Assert.Equal(new[] { a.SceneObject, a1.SceneObject, c.SceneObject }, root.GetChildObjectWithTag("fx"));
        root.SetChildObjectWithTagVisible("fx", false);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    private static Transform Child(Transform parent, string name, string tag)
    {
        var t = new SceneObject(name) { Tag = tag }.Transform;
        t.SetParent(parent, false);
        return t;
    }
}
