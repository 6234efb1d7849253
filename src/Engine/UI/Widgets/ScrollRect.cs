/*
 * Turns pointer drags, wheel turns, scrollbar changes and leftover velocity into changes of the
 * content's anchored position. Each of these paths calls UpdateBounds first, because
 * CalculateOffset and NormalizedOf read the cached view and content bounds instead of measuring
 * for themselves. Step runs from LateUpdate: it applies spring or inertia while no drag is on,
 * samples velocity while one is, then compares with the previous frame's data and, on a
 * difference, updates the scrollbars and raises onValueChanged. Scrollbars call back through
 * SetNormalizedPosition, while updates towards them are silent, so the two do not chase each
 * other.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// A scroll view: the content rectangle is dragged inside the viewport, keeps moving after release with a
/// velocity that decays (inertia), and past an edge is held back by a rubber band and springs back (elastic) or
/// stops (clamped). Normalized positions run 0..1 (0 = left or bottom edge showing); scrollbars follow and drive it.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>
    /// An axis that is switched off keeps its anchored coordinate during drag, wheel and Step.
    /// SetNormalizedPosition does not look at these switches.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;

    public float scrollSensitivity = 1f;
    public RectTransform? viewport;
    /// <summary>
    /// The bars can be exchanged while the view is enabled: Step compares them with the hooked ones
    /// and moves the listeners over.
    /// </summary>
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Both bounds are in the viewport's local space and hold only for the anchored position at the
    /// last UpdateBounds, so refresh them after moving the content by any other route.
    /// </summary>
    private RectF _viewBounds;
    private RectF _contentBounds;
    private RectF _prevViewBounds;
    private RectF _prevContentBounds;
    /// <summary>
    /// Position at the last UpdatePrevData; Step uses it both to detect a change and to measure the
    /// drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel turn and cleared at the end of Step, so it lengthens the spring time for one
    /// Step only.
    /// </summary>
    private bool _scrolling;
    private Scrollbar? _hookedHorizontal;
    private Scrollbar? _hookedVertical;
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollRect()
    {
        // The delegates are kept in fields so that RemoveListener is given the same instances that
        // AddListener received.
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>Canvas units per second the content moves on its own.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Falls back to this object's own rectangle when no viewport is set, and throws when there is
    /// neither.
    /// </summary>
    public RectTransform ViewRect => viewport ?? SceneObject.RectTransform ?? throw new InvalidOperationException($"ScrollRect on \"{Name}\" needs a UI rectangle.");

    public UIEvent<Vector2> OnValueChanged => onValueChanged;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            // Measures again before reading, so the result is current even if the content was
            // moved since the last Step. It can leave 0..1 while the content is stretched past an
            // edge.
            UpdateBounds();
            return NormalizedOf(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOf(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any movement the view does on its own (inertia, spring back).</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Places the content along one axis (0 is x, 1 is y) by shifting its anchored position by the
    /// distance between its present and its wanted lower edge. The value is not clamped, so one
    /// outside 0..1 puts the content past an edge.
    /// </summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var hidden = contentSize - viewSize;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // With a view of 0..100 and content 300 wide, 200 is hidden; a value of 0.25 puts the
        // content's left edge at 0 - 0.25 * 200 = -50. A value of 1 gives -200, where the right
        // edges meet.
        var target = viewMin - value * hidden;
        var shift = target - contentMin;
        var p = content.AnchoredPosition;
        var next = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
        // Shifts of 0.01 or less are dropped, which also leaves the velocity alone. A real move
        // clears the velocity of this axis, or inertia would carry the content off the position
        // just set.
        if (MathF.Abs(shift) > 0.01f)
        {
            content.AnchoredPosition = next;
            Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // A press halts content that is still gliding, even if no drag follows.
            Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null)
        {
            return;
        }

        UpdateBounds();
        // The content follows the pointer from where it was pressed, so the threshold distance is not lost.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStartLocal);
        // OnDrag works from this start position and the pressed point, not from the previous
        // event, so rounding does not add up over a long drag.
        _contentStartPosition = content.AnchoredPosition;
        // From here until the drag ends Step leaves the position to the pointer and only samples
        // the velocity.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset expects a movement relative to the measured bounds, hence the difference
        // from the current anchored position. Adding the result puts the content exactly at the
        // edge, which is all that Clamped needs.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                // The offset points back inside, so subtracting a part of it lets the content hang
                // out past the edge by the rubber distance.
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // Velocity is left as sampled during the drag, and the next Step carries on with it as
            // inertia.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }

        UpdateBounds();
        // The wheel turned up shows what is above: the content moves down.
        var delta = eventData.ScrollDelta;
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            // A view that scrolls one way takes the stronger of the two wheel axes, so a sideways
            // wheel also moves a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        _scrolling = true;
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // Only Clamped is limited here. Elastic content may be pushed past the edge by the wheel
        // and is brought back by Step.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable()
    {
        HookScrollbars();
        UpdateBounds();
        // Records the present state as already seen, so enabling alone does not make the next Step
        // raise onValueChanged.
        UpdatePrevData();
    }

    protected override void OnDisable()
    {
        UnhookScrollbars();
        _dragging = false;
        _scrolling = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate() => Step((Runtime ?? EngineRuntime.Require("ScrollRect")).Time.UnscaledDeltaTime);

    /// <summary>One frame of inertia, spring back and scrollbar updates over <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (content is null)
        {
            return;
        }

        var hooked = HookScrollbars();
        UpdateBounds();
        // A newly attached bar gets its size and value now, since the comparison at the end of
        // Step would skip it while the content rests.
        if (hooked)
        {
            UpdateScrollbars();
        }

        // A zero delta asks how far the content is out of range where it stands; a non-zero answer
        // starts the spring even without velocity.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && deltaTime > 0f)
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && o != 0f)
                {
                    var smoothTime = _scrolling ? elasticity * 3f : elasticity;
                    // The target is the edge itself, p + o. SmoothDamp updates v as well, so a
                    // fling that runs past the edge slows down and turns back smoothly.
                    p = SmoothDamp(p, p + o, ref v, smoothTime, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to deltaTime makes the decay independent of the frame rate:
                    // at 0.135, a speed of 1000 is about 367 after half a second, whether in one
                    // step or in many. Speeds below 1 are cut to zero, or the decay would drag on.
                    v *= MathF.Pow(decelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * deltaTime;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            Velocity = velocity;
            if (movementType == MovementType.Clamped)
            {
                // Inertia may have carried the content over an edge in this frame, so the planned
                // position is checked again before it is applied.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && deltaTime > 0f)
        {
            // Must run before UpdatePrevData overwrites _prevPosition. The blend takes deltaTime *
            // 10 of the new speed, 0.2 at 0.02 s, and all of it from 0.1 s up. Holding the pointer
            // still before release thus lets the velocity fade.
            var fresh = (content.AnchoredPosition - _prevPosition) / deltaTime;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Clamp(deltaTime * 10f, 0f, 1f));
        }

        UpdateBounds();
        // Compares bounds as well as position, so a resized viewport or content also refreshes the
        // bars and notifies listeners.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            onValueChanged.Invoke(NormalizedOf2());
            UpdatePrevData();
        }

        _scrolling = false;
    }

    /// <summary>How far the content must move to sit back inside its allowed range after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // Works on the cached bounds moved by delta. With a view of 0..100 and content at
        // -250..50, the right edge is 50 short and the offset is +50. UpdateBounds pads small
        // content to the view's size, so a gap opens at one side of an axis at a time. The 0.001
        // margin keeps rounding noise from counting as a gap.
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (horizontal)
        {
            if (min.X > _viewBounds.XMin + 0.001f)
            {
                offset.X = _viewBounds.XMin - min.X;
            }
            else if (max.X < _viewBounds.XMax - 0.001f)
            {
                offset.X = _viewBounds.XMax - max.X;
            }
        }

        if (vertical)
        {
            if (max.Y < _viewBounds.YMax - 0.001f)
            {
                offset.Y = _viewBounds.YMax - max.Y;
            }
            else if (min.Y > _viewBounds.YMin + 0.001f)
            {
                offset.Y = _viewBounds.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// Maps a stretch to a shorter one that grows ever more slowly and stays below the view size:
    /// 100 units past the edge of a 100 unit view give (1 - 1 / 1.55) * 100, about 35.5. The sign
    /// follows the input, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves current towards target like a critically damped spring and keeps the speed in velocity
    /// between calls. From 0 to 50 with smoothTime 0.1, deltaTime 0.02 and no speed, omega is 20,
    /// exp about 0.67, the output about 3.1 and the new velocity about 268. deltaTime must be above
    /// zero, which Step checks.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The lower limit avoids a division by zero when elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step went beyond the target; it then ends on the target with zero
        // velocity, so the content does not swing around the edge.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }

        return output;
    }

    /// <summary>
    /// Common exit of drag, wheel and Step: it restores the coordinate of a switched-off axis and
    /// measures again after a real move, so the bounds match the new position.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }

        var current = content.AnchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }

        // The content's corners in the viewport's space; content smaller than the view is padded around its pivot.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Takes the smallest box around all four corners, so scaled or rotated content is measured
        // as it appears in the viewport.
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var size = max - min;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        // In a view of 100, content 60 wide with pivot 0.5 gets 20 added on each side. With pivot
        // 0 all 40 go to the right, so it comes to rest at the left edge.
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }

        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }

        _contentBounds = RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's lower edge: view 0..100 and
    /// content -50..250 give 50 / 200 = 0.25. Content no larger than the view hides nothing, so the
    /// answer is 0 or 1 by side, without dividing by zero.
    /// </summary>
    private float NormalizedOf(int axis)
    {
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private Vector2 NormalizedOf2() => new(NormalizedOf(0), NormalizedOf(1));

    private void UpdateScrollbars()
    {
        if (horizontalScrollbar.IsAlive())
        {
            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25.
            // Content without width fills the track.
            horizontalScrollbar!.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0f, 1f) : 1f;
            // A notifying set would send the bar's snapped value back to SetNormalizedPosition and
            // pull the content onto the bar's steps.
            horizontalScrollbar.SetValueWithoutNotify(NormalizedOf(0));
        }

        if (verticalScrollbar.IsAlive())
        {
            verticalScrollbar!.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0f, 1f) : 1f;
            verticalScrollbar.SetValueWithoutNotify(NormalizedOf(1));
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>
    /// Moves the listeners to the bars now in the public fields and returns whether either changed.
    /// Calling it every frame is cheap and never adds a listener twice.
    /// </summary>
    private bool HookScrollbars()
    {
        var changed = _hookedHorizontal != horizontalScrollbar || _hookedVertical != verticalScrollbar;
        if (_hookedHorizontal != horizontalScrollbar)
        {
            _hookedHorizontal?.onValueChanged.RemoveListener(_onHorizontalBar);
            _hookedHorizontal = horizontalScrollbar;
            _hookedHorizontal?.onValueChanged.AddListener(_onHorizontalBar);
        }

        if (_hookedVertical != verticalScrollbar)
        {
            _hookedVertical?.onValueChanged.RemoveListener(_onVerticalBar);
            _hookedVertical = verticalScrollbar;
            _hookedVertical?.onValueChanged.AddListener(_onVerticalBar);
        }

        return changed;
    }

    private void UnhookScrollbars()
    {
        _hookedHorizontal?.onValueChanged.RemoveListener(_onHorizontalBar);
        _hookedVertical?.onValueChanged.RemoveListener(_onVerticalBar);
        // Forgetting the bars makes the next HookScrollbars see them as new and attach the
        // listeners again.
        _hookedHorizontal = null;
        _hookedVertical = null;
    }
}
