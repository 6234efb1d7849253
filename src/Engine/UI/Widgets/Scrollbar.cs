/*
 * Keeps one number between 0 and 1 and shows it by setting the handle's anchors within its track.
 * Track presses and drags convert the pointer position into that number and assign Value, which
 * goes through Set: store, redraw, then notify if the visible value changed. SetValueWithoutNotify
 * takes the same path without the event, for an owner that mirrors its own state here. Along the
 * track, positions count from the left or bottom; reversed directions flip the value on the way in
 * and out.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// A handle of a given size (0..1 of the track) at a value 0..1, dragged along its track or moved a page by a
/// press on the track; with steps the value snaps to them.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? handleRect;
    [SerializeField] private ScrollbarDirection _direction;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    public UIEvent<float> onValueChanged = new();

    private Vector2 _dragOffset;

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            // The stored value stays unsnapped and rounding happens on reading: with 5 steps, 0.3
            // * 4 = 1.2 rounds to 1 and reads as 0.25. Fewer than 2 steps skip this, which also
            // avoids dividing by zero.
            var v = _value;
            if (_numberOfSteps > 1)
            {
                v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            }

            return v;
        }
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Distinct values the bar can take (0 or 1: continuous).</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    public UIEvent<float> OnValueChanged => onValueChanged;

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// In these directions value 0 sits at the right or top end of the track.
    /// </summary>
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Without a threshold the drag starts at once, so the handle does not lag behind the first
    /// small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first so that selection and pressed state are handled for every
        // press, including those that return below.
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable() || handleRect is null)
        {
            return;
        }

        if (!RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position))
        {
            // A press on the track moves the handle one page toward the pointer.
            var track = Track();
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out var local))
            {
                var t = Fraction(track, local);
                var current = Reversed ? 1f - Value : Value;
                // Centre of the handle as a fraction of the track: value 0.5 and size 0.2 give 0.5
                // * 0.8 + 0.1 = 0.5. A press at 0.9 then moves the value by one handle size to
                // 0.7.
                var handleCentre = current * (1f - _size) + _size / 2f;
                // The 0.05 minimum keeps a tiny handle moving by a useful amount. The last factor
                // turns the direction along the track into a direction of the value.
                var step = Math.Max(_size, 0.05f) * (t > handleCentre ? 1f : -1f) * (Reversed ? -1f : 1f);
                Value = Math.Clamp(Value + step, 0f, 1f);
            }
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Stays zero when the drag began on the bare track, so the handle's centre goes to the
        // pointer. On the handle, the grabbed point stays under the pointer.
        _dragOffset = Vector2.Zero;
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.PressPosition)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.PressPosition, out var local))
        {
            _dragOffset = local - handleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable() || handleRect is null)
        {
            return;
        }

        var track = Track();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out var local))
        {
            return;
        }

        local -= _dragOffset;
        var r = track.Rect;
        var length = (Axis == 0 ? r.Width : r.Height) * (1f - _size);
        // A handle as long as its track has no room to move, and the division below would fail.
        if (length <= 0f)
        {
            return;
        }

        var along = Axis == 0 ? local.X - r.XMin : local.Y - r.YMin;
        var handleLength = (Axis == 0 ? r.Width : r.Height) * _size;
        // On a track of 200 with size 0.2 the handle is 40 long and 160 remain free; a pointer at
        // 100 gives (100 - 20) / 160 = 0.5.
        var t = Math.Clamp((along - handleLength / 2f) / length, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// The handle's anchors are relative to its parent, so that parent is the track; this widget's
    /// own rectangle serves when there is none.
    /// </summary>
    private RectTransform Track() => handleRect?.Parent as RectTransform ?? RectTransform;

    private float Fraction(RectTransform track, Vector2 local)
    {
        var r = track.Rect;
        return Axis == 0 ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f);
    }

    private void Set(float input, bool notify)
    {
        // Old and new are compared as snapped values, so with 5 steps a move from 0.3 to 0.35
        // reads 0.25 both times and raises no event. The handle is redrawn before listeners run.
        var old = Value;
        _value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (notify && Value != old)
        {
            onValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (!handleRect.IsAlive())
        {
            return;
        }

        var v = Reversed ? 1f - Value : Value;
        // The start runs only over the part the handle leaves free, so the handle never leaves the
        // track: size 0.2 spans 0.4..0.6 at value 0.5 and 0.8..1 at value 1. Across the track it
        // fills the full thickness.
        var start = v * (1f - _size);
        var end = start + _size;
        if (Axis == 0)
        {
            handleRect!.AnchorMin = new Vector2(start, 0f);
            handleRect.AnchorMax = new Vector2(end, 1f);
        }
        else
        {
            handleRect!.AnchorMin = new Vector2(0f, start);
            handleRect.AnchorMax = new Vector2(1f, end);
        }
    }
}
