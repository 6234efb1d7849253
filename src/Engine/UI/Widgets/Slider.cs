/*
 * Keeps a number inside a range and turns pointer presses and drags into changes of it. The
 * property setters, the pointer handlers and OnEnable all end in Set, which clamps and rounds the
 * input, stores it and, when asked, raises onValueChanged. UpdateVisuals then derives the anchors
 * of the fill and handle from NormalizedValue, so the picture follows the stored value and is
 * never read back. Pointer input goes the other way: UpdateDrag turns a screen position into a
 * fraction from 0 to 1 and assigns it to NormalizedValue.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers) set by pressing or dragging along it. The
/// fill rectangle stretches from the start to the value and the handle sits at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    public UIEvent<float> onValueChanged = new();

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Runs the current value through Set again, because a new bound can push it out of
            // range; listeners hear of it only if the value really changes.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        // Rounds on reading too, since the serialized field can hold a fraction until Set has run.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would make the interpolation divide by zero, so an empty range counts as 0.
        get => _minValue == _maxValue ? 0f : MathUtil.InverseLerp(_minValue, _maxValue, Value);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public UIEvent<float> OnValueChanged => onValueChanged;

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without the threshold, small movements also count as dragging, so the handle follows the
    /// pointer closely.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings serialized values into range without telling listeners, as enabling is not a user
        // change.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Positions along the handle's parent (the slide area) when there is a handle, else along the slider.
        var area = handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local))
        {
            return;
        }

        var r = area.Rect;
        // Example: in an area 200 wide with XMin -100, a local X of 50 gives (50 + 100) / 200 =
        // 0.75; a right-to-left slider then stores 0.25. An area without size gives 0 instead of
        // dividing by zero.
        var t = Axis == 0 ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // The bounds may be given in reverse, and Math.Clamp throws when its minimum exceeds its
        // maximum, so they are ordered first.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            // An unchanged value can still need redrawing: with value 1, raising the maximum from
            // 1 to 2 moves the handle from the end to the middle.
            UpdateVisuals();
            return;
        }

        // Stored before the event is raised, so that listeners reading Value see the new number.
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // A reversed fill grows from the far edge: at n = 0.25 it spans anchors 0.75 to 1.
                min = axis == 0 ? min with { X = 1f - n } : min with { Y = 1f - n };
            }
            else
            {
                max = axis == 0 ? max with { X = n } : max with { Y = n };
            }

            fillRect!.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect.IsAlive())
        {
            var p = Reversed ? 1f - n : n;
            if (axis == 0)
            {
                // Both anchors share p along the slider's axis and span 0 to 1 across it, so the
                // handle is pinned to a point but follows the area's thickness.
                handleRect!.AnchorMin = new Vector2(p, 0f);
                handleRect.AnchorMax = new Vector2(p, 1f);
            }
            else
            {
                handleRect!.AnchorMin = new Vector2(0f, p);
                handleRect.AnchorMax = new Vector2(1f, p);
            }
        }
    }
}
