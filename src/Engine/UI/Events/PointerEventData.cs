using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it: where it is and was pressed, what it
/// entered, pressed and drags, and the click count. Handlers receive it with every pointer event.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (scroll events).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Real time of the last click (for double clicks).</summary>
    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    /// <summary>The object that received the press (the handler that took pointer down, or the click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that would have taken a press (the click handler above the hit) even if down went elsewhere.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The topmost object hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object under the pointer that has entered handlers (or is hit) now.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The topmost graphic's object under the pointer this frame.</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }

    public SceneObject? PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside of, from the hit object up to its ancestors.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Whether letting go now still counts as a click (false once a drag began).</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>True while the pointer is down and far enough from the press point to drag.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool UseDragThreshold { get; set; } = true;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"Pointer {PointerId} at {Position} (press {PressPosition}, drag {PointerDrag?.Name}, press object {PointerPress?.Name})";
}
