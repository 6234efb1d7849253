/*
 * Drives a vertical scroll view by simulated drags, wheel, scrollbar and direct positions, and
 * reads the outcome from the content's anchored Y. The content is 1000 high in a view of 200, so Y
 * runs from 0 at the top to 800 at the bottom and grows as the content moves up. The constructor
 * builds the view and runs one frame before a test acts. DragFrames supplies the drags, feeding
 * one pointer move to each frame.
 */
using System.Numerics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UIFixture _ui = new(800, 600);
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        // A 200x200 view at (100, 100) over a 200x1000 column anchored at its top.
        var view = UIFixture.At(_ui.Canvas.Transform, "view", new Vector2(100, 100), new Vector2(200, 200));
        UIFixture.Add<Image>(view);
        UIFixture.Add<RectMask>(view);
        _content = UIFixture.Rect(view, "content", new Vector2(200, 1000), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        _scroll = UIFixture.Add<ScrollRect>(view);
        _scroll.content = _content;
        _scroll.horizontal = false;
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DragMovesTheContentAndReleaseKeepsItGoing()
    {
        // Five moves of 30 carry the content 150; the range up to 175 leaves room for inertia in
        // the frame that handles the release.
        DragFrames(new Vector2(200, 150), new Vector2(0, 30), frames: 5);
        var released = _content.AnchoredPosition.Y;
        Assert.InRange(released, 150f, 175f);
        Assert.True(_scroll.Velocity.Y > 100f, $"velocity {_scroll.Velocity}");

        _ui.Step(30);
        var later = _content.AnchoredPosition.Y;
        Assert.True(later > released + 50f, $"inertia moved to {later}");
        _ui.Step(400);
        // Compared exactly: the velocity must end at zero rather than keep shrinking, or the
        // content would still creep in the ten frames below.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        var rest = _content.AnchoredPosition.Y;
        _ui.Step(10);
        Assert.Equal(rest, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void PullingPastTheEdgeStretchesLessAndSpringsBack()
    {
        // Dragging down from the start pulls the top edge into the view.
        DragFrames(new Vector2(200, 250), new Vector2(0, -20), frames: 5);
        // The pointer went down 100 in all, so a value between -100 and 0 shows that the content
        // followed, but by less than the pointer.
        var pulled = _content.AnchoredPosition.Y;
        Assert.True(pulled < 0f && pulled > -100f, $"rubber band gave {pulled}");

        _ui.Step(90);

        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, _scroll.Velocity.Y);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdge()
    {
        _scroll.movementType = MovementType.Clamped;
        DragFrames(new Vector2(200, 250), new Vector2(0, -20), frames: 5);

        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void StopMovementEndsInertia()
    {
        DragFrames(new Vector2(200, 150), new Vector2(0, 30), frames: 5);
        _scroll.StopMovement();
        var y = _content.AnchoredPosition.Y;
        _ui.Step(10);

        Assert.Equal(y, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The normalized value counts from the bottom, so Y is (1 - value) * 800: 1 is the top at 0,
    /// and 0.5 gives 400.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.5f, 400f)]
    public void NormalizedPositionMapsToTheContentOffset(float normalized, float expectedY)
    {
        _scroll.VerticalNormalizedPosition = normalized;

        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollbarFollowsAndDrivesTheView()
    {
        var bar = UIFixture.At(_ui.Canvas.Transform, "bar", new Vector2(300, 100), new Vector2(20, 200));
        var handle = UIFixture.Rect(bar, "handle", Vector2.Zero);
        var scrollbar = UIFixture.Add<Scrollbar>(bar);
        scrollbar.handleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        _scroll.verticalScrollbar = scrollbar;
        _ui.Step(2);
        // The handle's size is the visible share, 200 / 1000 = 0.2, and its value is 1 while the
        // content is at the top.
        Assert.Equal(0.2f, scrollbar.Size, 3);
        Assert.Equal(1f, scrollbar.Value, 3);

        scrollbar.Value = 0f;

        Assert.Equal(800f, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void WheelScrollsBySensitivity()
    {
        _scroll.scrollSensitivity = 25f;
        _ui.Events.SimulateScroll(new Vector2(200, 200), new Vector2(0, -2));

        // A wheel delta of -2 times the sensitivity of 25 moves the content up by 50.
        Assert.Equal(50f, _content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The press gets a frame of its own, so the drag starts at the given point before the first
    /// move. The release also gets a frame, so on return the view has already handled it and
    /// inertia or spring-back can have begun.
    /// </summary>
    private void DragFrames(Vector2 from, Vector2 stepPerFrame, int frames)
    {
        _ui.Input.PressMouse(from);
        _ui.Step();
        var p = from;
        for (var i = 0; i < frames; i++)
        {
            p += stepPerFrame;
            _ui.Input.MousePosition = p;
            _ui.Step();
        }

        _ui.Input.ReleaseMouse();
        _ui.Step();
    }
}
