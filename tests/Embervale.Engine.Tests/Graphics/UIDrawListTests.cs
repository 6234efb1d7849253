/*
 * Pins down the commands that UIDrawList records for rectangles, sprites, nine-slices, text and
 * clips. Each test fills a list and reads the result back through Commands or Span, checking
 * positions with y pointing up and texture coordinates with v pointing down. Clip pushes and pops
 * are stored as commands too, while ClipDepth tracks how many clips are still open. The later
 * tests cover what the list keeps alive after Clear and how AddRange copies another list's
 * commands.
 */
using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Graphics;

public sealed class UIDrawListTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RectHasCornersBottomLeftFirstAndTopRowTextureCoordinatesAtTheTop()
    {
        var list = new UIDrawList();
        list.AddRect(new RectF(10, 20, 100, 50), Color.Red);
        var q = Assert.Single(list.Commands);
        Assert.Equal(UIDrawCommandKind.Quad, q.Kind);
        Assert.Same(Texture2D.White, q.Texture);
        // The corners go bottom-left, top-left, top-right, bottom-right. For this rectangle the
        // right edge is 10 + 100 = 110 and the top edge is 20 + 50 = 70.
        Assert.Equal(new Vector2(10, 20), q.P0);
        Assert.Equal(new Vector2(10, 70), q.P1);
        Assert.Equal(new Vector2(110, 70), q.P2);
        Assert.Equal(new Vector2(110, 20), q.P3);
        Assert.Equal(new Vector2(0, 1), q.Uv0);
        Assert.Equal(new Vector2(0, 0), q.Uv1);
        Assert.Equal(new RectF(10, 20, 100, 50), q.Bounds);
    }

    [Fact]
    public void SpriteRegionMapsToItsPartOfTheTexture()
    {
        var texture = new Texture2D(64, 32);
        var sprite = new Sprite(texture, new RectF(16, 8, 32, 16));
        var list = new UIDrawList();
        list.AddSprite(sprite, new RectF(0, 0, 10, 10), Color.White);
        var q = Assert.Single(list.Commands);
        // The region covers x 16 to 48 of 64, so u runs from 0.25 to 0.75. It covers y 8 to 24 of
        // 32, and because v grows downwards the bottom corner gets 0.75 and the top corner 0.25.
        Assert.Equal(new Vector2(0.25f, 0.75f), q.Uv0);
        Assert.Equal(new Vector2(0.75f, 0.25f), q.Uv2);
    }

    [Fact]
    public void NineSliceKeepsCornersAtTheirPixelSizeAndStretchesTheMiddle()
    {
        var sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 5, 10, 5));
        var list = new UIDrawList();
        list.AddSprite(sprite, new RectF(0, 0, 200, 100), Color.White, sliced: true);
        Assert.Equal(9, list.Count);
        // Index 0 is the bottom-left piece, 4 the middle and 8 the top-right. The middle takes
        // what the borders leave: 200 - 2 * 10 = 180 wide and 100 - 2 * 5 = 90 high.
        var bottomLeft = list.Commands[0].Bounds;
        var middle = list.Commands[4].Bounds;
        var topRight = list.Commands[8].Bounds;
        Assert.Equal(new RectF(0, 0, 10, 5), bottomLeft);
        Assert.Equal(new RectF(10, 5, 180, 90), middle);
        Assert.Equal(new RectF(190, 95, 10, 5), topRight);
        // The bottom-left corner shows the texture's bottom-left pixels (v near 1 is the bottom row).
        Assert.Equal(new Vector2(0, 1), list.Commands[0].Uv0);
        // The corner piece ends 10 pixels in and 5 pixels up, which is row 25 of 30 when counted
        // from the top.
        Assert.Equal(new Vector2(10f / 30, 25f / 30), list.Commands[0].Uv2);
    }

    [Fact]
    public void NineSliceSmallerThanItsBordersShrinksThemTogether()
    {
        var sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        var list = new UIDrawList();
        list.AddSprite(sprite, new RectF(0, 0, 10, 40), Color.White, sliced: true);
        // Width 10 with 20 px of borders: each side is half as wide and nothing spills past the rectangle.
        Assert.All(list.Commands, c => Assert.True(c.Bounds.XMax <= 10.0001f && c.Bounds.X >= 0));
        // The two 10-pixel borders need 20 but only 10 is available, so both are scaled by 0.5.
        Assert.Equal(5f, list.Commands[0].Bounds.Width, 3);
    }

    [Fact]
    public void TextBoundsAreTheMeasuredLineAroundTheBaseline()
    {
        var font = Font.Default;
        var list = new UIDrawList();
        list.AddText(font, 24, new Vector2(100, 200), Color.White, "Hello");
        var bounds = list.Commands[0].Bounds;
        Assert.Equal(100, bounds.X);
        Assert.Equal(font.MeasureWidth("Hello", 24), bounds.Width, 3);
        // The given position is the left end of the baseline. Descent is a positive distance below
        // it and ascent a positive distance above it.
        Assert.Equal(200 - font.Descent(24), bounds.Y, 3);
        Assert.Equal(200 + font.Ascent(24), bounds.YMax, 3);
    }

    [Fact]
    public void ClipsNestAndAnUnmatchedPopIsRefused()
    {
        var list = new UIDrawList();
        list.PushClip(new RectF(0, 0, 10, 10));
        list.PushClip(new RectF(2, 2, 4, 4));
        Assert.Equal(2, list.ClipDepth);
        list.PopClip();
        list.PopClip();
        Assert.Throws<InvalidOperationException>(list.PopClip);
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.ClipDepth);
    }

    [Fact]
    public void TexturesNoLongerDrawnAreNotKeptAlive()
    {
        var list = new UIDrawList();
        // The texture is created in a separate method so that no local variable of this test can
        // keep it reachable during the collection.
        var weak = AddTemporaryTexture(list);
        list.Clear();
        // The temporary texture was used by two commands and only one is added here. If Clear
        // merely reset a counter, the second slot would still refer to the texture and the final
        // check would fail.
        list.AddRect(new RectF(0, 0, 1, 1), Color.White);
        list.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up objects that became free only once their finalizers had
        // run.
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
    }

    private static WeakReference<Texture2D> AddTemporaryTexture(UIDrawList list)
    {
        var t = new Texture2D(2, 2, "temporary");
        list.AddRect(new RectF(0, 0, 1, 1), Color.White, t);
        list.AddRect(new RectF(0, 0, 1, 1), Color.White, t);
        return new WeakReference<Texture2D>(t);
    }

    [Fact]
    public void AddRangeAppendsTheCommandsInOrderAndGrowsPastTheFirstBlock()
    {
        var source = new UIDrawList();
        source.PushClip(new RectF(0, 0, 5, 5));
        for (var i = 0; i < 300; i++)
        {
            source.AddRect(new RectF(i, 0, 1, 1), Color.Red);
        }
        source.PopClip();
        var list = new UIDrawList();
        list.AddRect(new RectF(-1, 0, 1, 1), Color.White);

        list.AddRange(source.Span);
        list.AddRange(source.Span);

        // The source holds 300 quads plus one push and one pop, so 302 commands. Two copies follow
        // the single rectangle, starting at index 1 and at index 303.
        Assert.Equal(1 + 2 * 302, list.Count);
        Assert.Equal(source.Span.ToArray(), list.Span.Slice(1, 302).ToArray());
        Assert.Equal(source.Span.ToArray(), list.Span.Slice(303, 302).ToArray());
        Assert.Equal(0, list.ClipDepth);
    }

    [Fact]
    public void AddRangeCarriesOpenClipsAndRefusesAPopNothingPushed()
    {
        var list = new UIDrawList();
        list.AddRange([new UIDrawCommand { Kind = UIDrawCommandKind.PushClip, Clip = new RectF(0, 0, 1, 1) }]);
        Assert.Equal(1, list.ClipDepth);
        list.AddRange([new UIDrawCommand { Kind = UIDrawCommandKind.PopClip }]);
        Assert.Equal(0, list.ClipDepth);

        UIDrawCommand[] unbalanced = [new() { Kind = UIDrawCommandKind.Quad, Texture = Texture2D.White }, new() { Kind = UIDrawCommandKind.PopClip }];
        Assert.Throws<InvalidOperationException>(() => list.AddRange(unbalanced));
        // The count is still 2, from the push and pop appended earlier. The quad ahead of the bad
        // pop was not kept, so a refused range leaves the list as it was.
        Assert.Equal((2, 0), (list.Count, list.ClipDepth));
    }
}
