/*
 * Tests how pointer input finds its target and which events follow: raycast order, bubbling, enter
 * and exit, dragging, touches and button state. Tests place image boxes on the canvas of a fresh
 * UIFixture, then either call the Simulate methods on the event system or feed fake input and step
 * frames. Where the order of events matters, EventRecorder components write to one static log that
 * is compared with the exact expected sequence. xUnit builds a new instance per test, so the
 * constructor and Dispose run around each one.
 */
using System.Numerics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UIFixture _ui = new(800, 600);

    /// <summary>
    /// The log is static and outlives the test instance. Left uncleared, the exact-sequence
    /// assertions would also see events from the test before.
    /// </summary>
    public EventSystemTests() => EventRecorder.Log.Clear();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void TopmostGraphicWinsAcrossCanvasesAndSiblings()
    {
        var back = Box(_ui.Canvas.Transform, "back", new Vector2(0, 0), new Vector2(200, 200));
        var front = Box(_ui.Canvas.Transform, "front", new Vector2(50, 50), new Vector2(100, 100));
        var overlay = UIFixture.NewCanvas("overlay", 5);
        // Covers 100 to 200 on both axes, so (120, 120) lies inside all three boxes and the
        // canvas, not the sibling order, has to decide.
        var popup = Box(overlay.Transform, "popup", new Vector2(100, 100), new Vector2(100, 100));

        Assert.Equal(popup.SceneObject, _ui.Events.RaycastTop(new Vector2(120, 120)));
        Assert.Equal(front.SceneObject, _ui.Events.RaycastTop(new Vector2(60, 60)));
        Assert.Equal(back.SceneObject, _ui.Events.RaycastTop(new Vector2(10, 10)));
        Assert.Null(_ui.Events.RaycastTop(new Vector2(500, 500)));

        // Later siblings lie on top. Moving front to the first place puts it under back, so the
        // same point (60, 60) now gives the other box.
        front.SetAsFirstSibling();
        Assert.Equal(back.SceneObject, _ui.Events.RaycastTop(new Vector2(60, 60)));
    }

    [Fact]
    public void GroupsMasksAndRaycastTargetsLetPointersThrough()
    {
        var back = Box(_ui.Canvas.Transform, "back", new Vector2(0, 0), new Vector2(300, 300));
        var ghost = Box(_ui.Canvas.Transform, "ghost", new Vector2(0, 0), new Vector2(100, 100));
        // ghost is a later sibling than back and covers (50, 50), so it would take the hit if it
        // were still a raycast target.
        ghost.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var passPanel = Box(_ui.Canvas.Transform, "pass", new Vector2(100, 0), new Vector2(100, 100));
        // The image here is still a raycast target; it is the group on the same object that lets
        // the pointer through at (150, 50).
        UIFixture.Add<CanvasGroup>(passPanel).BlocksRaycasts = false;
        var masked = UIFixture.At(_ui.Canvas.Transform, "mask", new Vector2(200, 0), new Vector2(50, 50));
        UIFixture.Add<RectMask>(masked);
        // Reaches from (200, 0) to (300, 100), but the mask ends at (250, 50). So (210, 10) hits
        // it, while (270, 70) is inside its rectangle yet clipped away and falls through to back.
        var clipped = Box(masked, "clipped", new Vector2(0, 0), new Vector2(100, 100));

        Assert.Equal(back.SceneObject, _ui.Events.RaycastTop(new Vector2(50, 50)));
        Assert.Equal(back.SceneObject, _ui.Events.RaycastTop(new Vector2(150, 50)));
        Assert.Equal(clipped.SceneObject, _ui.Events.RaycastTop(new Vector2(210, 10)));
        Assert.Equal(back.SceneObject, _ui.Events.RaycastTop(new Vector2(270, 70)));
    }

    [Fact]
    public void EventsBubbleToTheFirstParentThatHandlesThem()
    {
        var panel = Box(_ui.Canvas.Transform, "panel", new Vector2(0, 0), new Vector2(200, 200));
        UIFixture.Add<EventRecorder>(panel);
        // The label has an image but no recorder: it is what the raycast hits, and its events have
        // to climb to the panel.
        var label = Box(panel, "label", new Vector2(0, 0), new Vector2(50, 50));

        _ui.Events.SimulateClick(new Vector2(10, 10));

        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:up", "panel:click1" }, EventRecorder.Log);
        Assert.True(_ui.Events.IsPointerOverGameObject());
        // Bubbling changes who handles the event, not what was hit: the pointer still reports the
        // label.
        Assert.Equal(label.SceneObject, _ui.Events.Pointers[EventSystem.MouseLeftId].PointerCurrentRaycast);
    }

    [Fact]
    public void EnterAndExitFollowTheHierarchy()
    {
        var panel = Box(_ui.Canvas.Transform, "panel", new Vector2(0, 0), new Vector2(200, 200));
        UIFixture.Add<EventRecorder>(panel);
        var a = Box(panel, "a", new Vector2(0, 0), new Vector2(50, 50));
        UIFixture.Add<EventRecorder>(a);
        var b = Box(panel, "b", new Vector2(100, 0), new Vector2(50, 50));
        UIFixture.Add<EventRecorder>(b);

        _ui.Events.SimulatePointerMove(new Vector2(10, 10), held: false);
        _ui.Events.SimulatePointerMove(new Vector2(110, 10), held: false);
        _ui.Events.SimulatePointerMove(new Vector2(500, 500), held: false);

        // On entry the child comes before its parent. Moving from a to b sends the panel nothing,
        // because it is an ancestor of both; it gets its exit only when the pointer leaves the
        // whole tree, after b.
        Assert.Equal(new[] { "a:enter", "panel:enter", "a:exit", "b:enter", "b:exit", "panel:exit" }, EventRecorder.Log);
        Assert.False(_ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void MovesBelowTheDragThresholdStillClick()
    {
        var box = Box(_ui.Canvas.Transform, "box", new Vector2(0, 0), new Vector2(200, 200));
        UIFixture.Add<EventRecorder>(box);
        _ui.Events.DragThreshold = 10;

        _ui.Events.SimulatePointerDown(new Vector2(50, 50));
        // The move is (6, 5), about 7.8 units long, which stays under the threshold of 10.
        _ui.Events.SimulatePointerMove(new Vector2(56, 55));
        _ui.Events.SimulatePointerUp(new Vector2(56, 55));

        Assert.DoesNotContain("box:begindrag", EventRecorder.Log);
        Assert.Contains("box:click1", EventRecorder.Log);
    }

    [Fact]
    public void DragPastTheThresholdCancelsTheClickAndDrops()
    {
        var source = Box(_ui.Canvas.Transform, "source", new Vector2(0, 0), new Vector2(100, 100));
        UIFixture.Add<EventRecorder>(source);
        var target = Box(_ui.Canvas.Transform, "target", new Vector2(300, 0), new Vector2(100, 100));
        UIFixture.Add<EventRecorder>(target);

        var data = _ui.Events.SimulatePointerDown(new Vector2(50, 50));
        // Twelve units is past the default threshold, so this one move logs both begindrag and
        // drag and takes away the right to click.
        _ui.Events.SimulatePointerMove(new Vector2(62, 50));
        Assert.True(data.Dragging);
        Assert.False(data.EligibleForClick);
        _ui.Events.SimulatePointerMove(new Vector2(350, 50));
        _ui.Events.SimulatePointerUp(new Vector2(350, 50));

        var log = EventRecorder.Log;
        // The release goes to the source that was pressed, though the pointer is over the target.
        // The target gets the drop before the source gets enddrag, and no click appears. Within a
        // move, exit and enter come before drag.
        Assert.Equal(new[] { "source:enter", "source:down", "source:begindrag", "source:drag", "source:exit", "target:enter", "source:drag", "source:up", "target:drop", "source:enddrag" }, log);
    }

    [Fact]
    public void FrameInputDrivesTheSameEvents()
    {
        var box = Box(_ui.Canvas.Transform, "box", new Vector2(0, 0), new Vector2(200, 200));
        UIFixture.Add<EventRecorder>(box);
        _ui.Step();

        _ui.Input.PressMouse(new Vector2(20, 20));
        _ui.Step();
        _ui.Input.ReleaseMouse();
        _ui.Step();
        // A second press at the same point a few frames later continues the click series, hence
        // click2 in the expected log.
        _ui.Input.PressMouse(new Vector2(20, 20));
        _ui.Step();
        _ui.Input.ReleaseMouse();
        _ui.Step();
        _ui.Input.Scroll(new Vector2(0, 1));
        _ui.Step();

        Assert.Equal(new[] { "box:enter", "box:down", "box:up", "box:click1", "box:down", "box:up", "box:click2", "box:scroll" }, EventRecorder.Log);
    }

    [Fact]
    public void TouchesArePointersThatLeaveWhenLifted()
    {
        var box = Box(_ui.Canvas.Transform, "box", new Vector2(0, 0), new Vector2(200, 200));
        UIFixture.Add<EventRecorder>(box);
        // With the mouse gone, the entries in the log can come only from the touch.
        _ui.Input.MousePresent = false;
        _ui.Step();

        // The touch id serves as the pointer id, which is why the hover queries below pass 7.
        _ui.Input.SetTouch(7, new Vector2(30, 30));
        _ui.Step();
        Assert.True(_ui.Events.IsPointerOverGameObject(7));
        _ui.Input.LiftTouch(7);
        _ui.Step();

        // A mouse stays over the box after release, but a lifted finger is nowhere, so an exit
        // follows the click.
        Assert.Equal(new[] { "box:enter", "box:down", "box:up", "box:click1", "box:exit" }, EventRecorder.Log);
        Assert.False(_ui.Events.IsPointerOverGameObject(7));
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractable()
    {
        var rt = Box(_ui.Canvas.Transform, "button", new Vector2(0, 0), new Vector2(100, 40));
        var button = UIFixture.Add<Button>(rt);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _ui.Events.SimulateClick(new Vector2(10, 10));
        button.Interactable = false;
        _ui.Events.SimulateClick(new Vector2(10, 10));
        button.Interactable = true;
        var group = UIFixture.Add<CanvasGroup>(rt);
        // The button's own flag is true again at this point; the group on the same object must be
        // enough to disable it.
        group.Interactable = false;
        _ui.Events.SimulateClick(rt.SceneObject);

        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void ButtonTintsItsGraphicByState()
    {
        var rt = Box(_ui.Canvas.Transform, "button", new Vector2(0, 0), new Vector2(100, 40));
        var button = UIFixture.Add<Button>(rt);
        // Without a fade the tint changes at once, so the assertions can read it without stepping
        // frames.
        button.Colors.fadeDuration = 0f;
        var image = rt.SceneObject.GetComponent<Image>()!;

        _ui.Events.SimulatePointerDown(new Vector2(10, 10));
        Assert.Equal(button.Colors.pressedColor, image.Tint);
        _ui.Events.SimulatePointerUp(new Vector2(10, 10));
        // Pressing also selects the button, so the release ends on the selected colour and not the
        // normal one.
        Assert.Equal(button.Colors.selectedColor, image.Tint);
        button.Interactable = false;
        Assert.Equal(button.Colors.disabledColor, image.Tint);
    }

    /// <summary>
    /// Adds an image because a bare rectangle gives the raycast nothing to hit. The min corner is
    /// the bottom-left one, measured from the parent's.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 min, Vector2 size)
    {
        var rt = UIFixture.At(parent, name, min, size);
        UIFixture.Add<Image>(rt);
        return rt;
    }
}
