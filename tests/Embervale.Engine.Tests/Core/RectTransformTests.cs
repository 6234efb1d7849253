/*
 * Checks how a rectangle's size and position follow from its anchors, pivot, size delta and
 * offsets. Each test builds a canvas with a fixed root size, parents a child to it without keeping
 * world placement, sets the layout values and compares the results exactly. The host started for
 * each test must be running before scene objects are made.
 */
using System.Numerics;
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f)]      // centred, own size
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 800f, 600f)]          // stretched over the parent
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, -400f, 300f, 100f, 50f)]         // top-left corner
    public void AnchorsAndPivotPlaceTheRectangle(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float expectX, float expectY, float expectW, float expectH)
    {
        var canvas = new SceneObject("canvas", rectTransform: true).RectTransform!;
        canvas.RootSize = new Vector2(800, 600);
        var child = new SceneObject("child", rectTransform: true).RectTransform!;
        child.SetParent(canvas, false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        // Stretched anchors get a zero delta, so the whole size comes from the parent; coinciding
        // anchors span nothing, so the delta is the size itself.
        child.SizeDelta = maxX > minX ? Vector2.Zero : new Vector2(100, 50);

        Assert.Equal(new Vector2(expectW, expectH), child.Size);
        // Local position is measured from the canvas centre: the top-left anchor (0, 1) gives (0 -
        // 0.5) * 800 = -400 and (1 - 0.5) * 600 = 300.
        Assert.Equal(new Vector3(expectX, expectY, 0), child.LocalPosition);
    }

    [Fact]
    public void OffsetsMoveEdgesAndWorldCornersFollowTheParent()
    {
        var canvas = new SceneObject("canvas", rectTransform: true).RectTransform!;
        canvas.RootSize = new Vector2(200, 100);
        canvas.Position = new Vector3(100, 50, 0);
        var child = new SceneObject("child", rectTransform: true).RectTransform!;
        child.SetParent(canvas, false);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Both offsets eat into the stretched area: 200 - 10 - 30 = 160 wide and 100 - 20 - 40 =
        // 40 high.
        Assert.Equal(new Vector2(160, 40), child.Size);
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        // The canvas is centred on (100, 50) and so spans 0 to 200 by 0 to 100; the upper right
        // corner is (200 - 30, 100 - 40).
        Assert.Equal(new Vector3(170, 60, 0), corners[2]);

        // Resizing the parent alone must resize the child, with the offsets unchanged: 400 - 40 =
        // 360.
        canvas.RootSize = new Vector2(400, 100);
        Assert.Equal(new Vector2(360, 40), child.Size);
    }
}
