/*
 * Checks canvas scaling, rectangle layout, draw order, clipping, and when a canvas rebuilds its
 * commands. UIFixture supplies a canvas on a 1280 x 720 screen and helpers that create rectangles
 * and graphics. Tests then either step the fixture and read corners and rebuild counts, or ask
 * UISystem for a draw list and read its commands. CountingGraphic shows which graphics were meshed
 * again, which is finer than the canvas's own RebuildCount.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly UIFixture _ui = new(1280, 720);

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(0f, 1280f / 1920f)]     // match width
    [InlineData(1f, 720f / 1080f)]      // match height (same ratio here)
    public void ScalerKeepsTheReferenceResolution(float match, float expectedScale)
    {
        var scaler = _ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        _ui.Step();

        Assert.Equal(expectedScale, _ui.Canvas.ScaleFactor, 4);
        // The canvas keeps the reference size in its own units, while its world corners are in
        // screen pixels. Corner 0 holds the lowest X and Y and corner 2 the highest.
        Assert.Equal(new Vector2(1920, 1080), _ui.Canvas.RectTransform.Size);
        var corners = _ui.Canvas.RectTransform.GetWorldCorners();
        Assert.Equal(0f, corners[0].X, 3);
        Assert.Equal(0f, corners[0].Y, 3);
        Assert.Equal(1280f, corners[2].X, 3);
        Assert.Equal(720f, corners[2].Y, 3);
    }

    [Fact]
    public void ScalerBlendsWidthAndHeightInLogSpace()
    {
        UISystem.Current.SetScreenSize(new Vector2(2000, 500));
        var scaler = _ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1000, 1000);
        // Scales of 2 and 0.5 tell the two ways of blending apart: a plain average would give
        // 1.25.
        scaler.MatchWidthOrHeight = 0.5f;
        _ui.Step();

        // Width says 2, height says 0.5: halfway in log space is 1.
        Assert.Equal(1f, _ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void AnchoredChildLandsInScreenPixelsThroughTheScale()
    {
        var scaler = _ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // Anchor and pivot both sit in the corner with the highest X and Y, so the offset of -30
        // is a margin from that corner. In canvas units the far edges lie at 30 + 300 = 330 and 30
        // + 150 = 180 from it.
        var badge = UIFixture.Rect(_ui.Canvas.Transform, "badge", new Vector2(300, 150), new Vector2(-30, -30), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        _ui.Step();

        var corners = badge.GetWorldCorners();
        // With a scale of 2/3 the badge spans X from 1060 to 1260 and Y from 600 to 700 in pixels.
        var s = 1280f / 1920f;
        Assert.Equal(1280f - 30 * s, corners[2].X, 2);
        Assert.Equal(720f - 30 * s, corners[2].Y, 2);
        Assert.Equal(1280f - 330 * s, corners[0].X, 2);
        Assert.Equal(720f - 180 * s, corners[0].Y, 2);
    }

    [Fact]
    public void ScreenResizeRelaysTheCanvasOut()
    {
        var stretched = UIFixture.Rect(_ui.Canvas.Transform, "full", Vector2.Zero);
        // Anchors at 0 and 1 with a zero size tie the rectangle to the canvas edges, so its bounds
        // follow the screen size.
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var image = UIFixture.Add<Image>(stretched);
        var list = UISystem.Current.BuildDrawList();
        Assert.Equal(new RectF(0, 0, 1280, 720), list.Commands.Single().Bounds);

        var small = new UIDrawList();
        // The new size arrives with the call itself and no step comes between, so the layout has
        // to be redone before the list is filled.
        UISystem.Current.FillUIDrawList(small, 640, 480);

        Assert.Equal(new RectF(0, 0, 640, 480), small.Commands.Single().Bounds);
        Assert.True(image.IsActiveAndEnabled);
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndChildrenAfterParents()
    {
        // Created before the other graphics yet expected last, so the sort order decides and not
        // the order of creation. The colours serve only to tell the three commands apart.
        var top = UIFixture.NewCanvas("top", 10);
        var a = UIFixture.Add<Image>(UIFixture.At(top.Transform, "topImage", new Vector2(0, 0), new Vector2(10, 10)));
        a.Color = Color.Red;
        var parent = UIFixture.Add<Image>(UIFixture.At(_ui.Canvas.Transform, "parent", new Vector2(0, 0), new Vector2(20, 20)));
        parent.Color = Color.Green;
        var child = UIFixture.Add<Image>(UIFixture.At(parent.RectTransform, "child", new Vector2(0, 0), new Vector2(5, 5)));
        child.Color = Color.Blue;

        var colours = UISystem.Current.BuildDrawList().Commands.Select(c => c.Color).ToList();

        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, colours);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesAndMaskClips()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "panel", new Vector2(100, 100), new Vector2(50, 50));
        var group = UIFixture.Add<CanvasGroup>(panel);
        group.Alpha = 0.5f;
        UIFixture.Add<RectMask>(panel);
        var inside = UIFixture.Add<Image>(UIFixture.At(panel, "inside", new Vector2(10, 10), new Vector2(10, 10)));
        inside.Color = new Color(1, 1, 1, 0.8f);
        // Lies wholly outside the 50 x 50 mask, so it must produce no command at all; that is why
        // a single quad is expected below.
        UIFixture.Add<Image>(UIFixture.At(panel, "outside", new Vector2(200, 200), new Vector2(10, 10)));

        var commands = UISystem.Current.BuildDrawList().Commands;

        Assert.Equal(UIDrawCommandKind.PushClip, commands[0].Kind);
        Assert.Equal(new RectF(100, 100, 50, 50), commands[0].Clip);
        var quad = Assert.Single(commands, c => c.Kind == UIDrawCommandKind.Quad);
        // The image's own alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, quad.Color.A, 4);
        Assert.Equal(UIDrawCommandKind.PopClip, commands[^1].Kind);
    }

    [Fact]
    public void UnchangedFramesReuseTheCommandsAndOnlyChangedGraphicsAreRemeshed()
    {
        var counters = new List<CountingGraphic>();
        for (var i = 0; i < 5; i++)
        {
            counters.Add(UIFixture.Add<CountingGraphic>(UIFixture.At(_ui.Canvas.Transform, $"g{i}", new Vector2(i * 20, 0), new Vector2(10, 10))));
        }

        _ui.Step();
        var rebuilds = _ui.Canvas.RebuildCount;
        Assert.All(counters, c => Assert.Equal(1, c.Builds));

        // Three steps without a change must leave the rebuild count as it was.
        _ui.Step(3);
        Assert.Equal(rebuilds, _ui.Canvas.RebuildCount);

        // One changed colour costs one canvas rebuild, but only graphic 2 is meshed again. The
        // scale and position changes below follow the same rule, each raising just its own
        // graphic's count.
        counters[2].Color = Color.Red;
        _ui.Step();
        Assert.Equal(rebuilds + 1, _ui.Canvas.RebuildCount);
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, counters.Select(c => c.Builds));

        counters[4].Transform.LocalScale = new Vector3(2, 2, 1);
        _ui.Step();
        Assert.Equal(new[] { 1, 1, 2, 1, 2 }, counters.Select(c => c.Builds));

        counters[0].RectTransform.AnchoredPosition += new Vector2(1, 0);
        _ui.Step();
        Assert.Equal(new[] { 2, 1, 2, 1, 2 }, counters.Select(c => c.Builds));
    }

    [Fact]
    public void DisablingAGraphicRemovesItFromTheNextFrame()
    {
        var image = UIFixture.Add<Image>(UIFixture.At(_ui.Canvas.Transform, "img", Vector2.Zero, new Vector2(10, 10)));
        Assert.Single(UISystem.Current.BuildDrawList().Commands);

        // No step follows: the next BuildDrawList has to notice the change by itself.
        image.SceneObject.SetActive(false);

        Assert.Empty(UISystem.Current.BuildDrawList().Commands);
    }

    [Fact]
    public void ARectangleMovedOutFromUnderTheCanvasNoLongerMakesItRebuild()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "panel", Vector2.Zero, new Vector2(100, 100));
        UIFixture.Add<Image>(panel);
        // Several rebuilds while the panel is below the canvas: it must stay one listener, not one per rebuild.
        for (var i = 0; i < 3; i++)
        {
            panel.AnchoredPosition += new Vector2(1, 0);
            _ui.Step();
        }

        var elsewhere = new SceneObject("Elsewhere", rectTransform: true);
        panel.SetParent(elsewhere.Transform, worldPositionStays: false);
        // Leaving the canvas may itself cause a rebuild, so this step takes it before the count is
        // read. Without it, that rebuild would be blamed on the later changes.
        _ui.Step();
        var rebuilds = _ui.Canvas.RebuildCount;

        panel.AnchoredPosition += new Vector2(5, 0);
        panel.SizeDelta = new Vector2(50, 50);
        _ui.Step();

        Assert.Equal(rebuilds, _ui.Canvas.RebuildCount);
    }

    [Fact]
    public void ARectangleBelowTheCanvasMakesItRebuildAfterManyRebuilds()
    {
        var panel = UIFixture.At(_ui.Canvas.Transform, "panel", Vector2.Zero, new Vector2(100, 100));
        UIFixture.Add<Image>(panel);
        for (var i = 0; i < 5; i++)
        {
            // Read afresh on each pass, so every resize must cause exactly one rebuild: none would
            // mean the canvas stopped listening after an earlier rebuild, and more would mean
            // repeated work.
            var rebuilds = _ui.Canvas.RebuildCount;

            panel.SizeDelta += new Vector2(1, 0);
            _ui.Step();

            Assert.Equal(rebuilds + 1, _ui.Canvas.RebuildCount);
        }
    }

    private sealed class CountingGraphic : Graphic
    {
        public int Builds { get; private set; }

        /// <summary>
        /// Counts each time the mesh is asked for, then adds one quad so that the graphic has
        /// something to draw.
        /// </summary>
        protected override void OnPopulateMesh(UIMesh mesh)
        {
            Builds++;
            mesh.AddRect(RectTransform.Rect, new RectF(0, 0, 1, 1), VertexColor);
        }
    }
}
