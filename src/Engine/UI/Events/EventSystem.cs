using System.Numerics;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.UI;

/// <summary>
/// Turns pointers into UI events. Each frame (after input is read) it hit-tests the canvases topmost first — the
/// highest sort order, then the graphic drawn last — skipping graphics that are not raycast targets, lie under a
/// canvas group that lets pointers through or are clipped away by a mask. It then sends enter and exit, down, up,
/// click, begin drag, drag, end drag, drop and scroll to handler components on the hit object or, bubbling, the
/// first of its parents that handles the event. One system belongs to the running engine (created on first use).
/// </summary>
public sealed class EventSystem : IFrameSystem, IRuntimeSystem
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _endedTouches = new();
    private SceneObject? _selected;
    private bool _selecting;
    private EngineRuntime? _runtime;

    /// <summary>The system of the running engine (created and registered on first use).</summary>
    public static EventSystem Current => EngineRuntime.Require("The event system").GetOrAddSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>When off, input is not turned into events (simulated events still work).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedObject => _selected.OrNull();

    /// <summary>Pointer data of the pointers seen so far, by pointer id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    private EngineRuntime Runtime => _runtime ?? EngineRuntime.Require("The event system");

    void IRuntimeSystem.Added(EngineRuntime runtime) => _runtime = runtime;

    void IFrameSystem.BeginFrame()
    {
        if (!SendNavigationEvents)
        {
            return;
        }

        var input = Runtime.GetOrAddSystem<InputService>();
        input.EnsureUpdated();
        Process(input);
    }

    /// <summary>True when the pointer (the mouse by default, or a finger id) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeftId)
        => _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter.IsAlive();

    /// <summary>True when a UI graphic that takes hits is at <paramref name="screenPoint"/> now.</summary>
    public bool IsPointOverUI(Vector2 screenPoint) => RaycastTop(screenPoint) is not null;

    /// <summary>Every graphic under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UISystem.Existing;
        if (ui is null)
        {
            return;
        }

        ui.UpdateCanvases();
        var canvases = ui.Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var items = canvas.HitItems;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var g = item.Graphic;
                if (!g.IsAlive() || !g.IsActiveAndEnabled || !g.RaycastTarget || !item.BlocksRaycasts)
                {
                    continue;
                }

                if (item.Clip is { } clip && !(screenPoint.X >= clip.XMin && screenPoint.X <= clip.XMax && screenPoint.Y >= clip.YMin && screenPoint.Y <= clip.YMax))
                {
                    continue;
                }

                if (g.Raycast(screenPoint))
                {
                    results.Add(new RaycastResult(g, g.SceneObject, canvas));
                }
            }
        }
    }

    /// <summary>The topmost object hit at <paramref name="screenPoint"/>, or null.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (_selecting)
        {
            EngineLog.Warning($"Selecting \"{selected?.Name}\" while a selection change is running is ignored.");
            return;
        }

        if (selected == _selected.OrNull())
        {
            return;
        }

        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            if (_selected.OrNull() is { } old)
            {
                Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            }

            _selected = selected;
            if (selected is not null)
            {
                Execute<ISelectHandler>(selected, h => h.OnSelect(data));
            }
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Presses pointer <paramref name="pointerId"/> at <paramref name="screenPoint"/> now, as if it went down this frame.</summary>
    public PointerEventData SimulatePointerDown(Vector2 screenPoint, int pointerId = MouseLeftId, PointerButton button = PointerButton.Left)
        => ProcessPointer(pointerId, button, screenPoint, pressed: true, released: false, held: true, hover: true, scroll: Vector2.Zero);

    /// <summary>Moves a pointer (pressed or not) to <paramref name="screenPoint"/> now: enter, exit and drag events.</summary>
    public PointerEventData SimulatePointerMove(Vector2 screenPoint, int pointerId = MouseLeftId, bool held = true)
        => ProcessPointer(pointerId, PointerButtonOf(pointerId), screenPoint, pressed: false, released: false, held: held, hover: true, scroll: Vector2.Zero);

    public PointerEventData SimulatePointerUp(Vector2 screenPoint, int pointerId = MouseLeftId)
        => ProcessPointer(pointerId, PointerButtonOf(pointerId), screenPoint, pressed: false, released: true, held: false, hover: pointerId < 0, scroll: Vector2.Zero);

    /// <summary>A press and release at <paramref name="screenPoint"/>: a click on whatever is hit there.</summary>
    public PointerEventData SimulateClick(Vector2 screenPoint, int pointerId = MouseLeftId)
    {
        SimulatePointerDown(screenPoint, pointerId);
        return SimulatePointerUp(screenPoint, pointerId);
    }

    /// <summary>A press, a move in <paramref name="steps"/> steps and a release, from one point to another.</summary>
    public PointerEventData SimulateDrag(Vector2 from, Vector2 to, int steps = 5, int pointerId = MouseLeftId)
    {
        SimulatePointerDown(from, pointerId);
        for (var i = 1; i <= steps; i++)
        {
            SimulatePointerMove(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        }

        return SimulatePointerUp(to, pointerId);
    }

    public void SimulateScroll(Vector2 screenPoint, Vector2 delta)
        => ProcessPointer(MouseLeftId, PointerButton.Left, screenPoint, pressed: false, released: false, held: false, hover: true, scroll: delta);

    /// <summary>Sends down, up and click to <paramref name="target"/> (or the first parent handling them) without hit testing.</summary>
    public void SimulateClick(SceneObject target)
    {
        var data = new PointerEventData(this) { PointerId = MouseLeftId, Button = PointerButton.Left, EligibleForClick = true, ClickCount = 1, ClickTime = (float)Runtime.Time.UnscaledTimeAsDouble };
        if (target.RectTransform is { } rt)
        {
            var c = rt.GetWorldCorners();
            data.Position = data.PressPosition = new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        }

        data.PointerCurrentRaycast = data.RawPointerPress = target;
        var pressed = ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data)) ?? GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = pressed;
        if (pressed is not null)
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            if (GetEventHandler<IPointerClickHandler>(target) == pressed)
            {
                Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
            }
        }
    }

    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive())
        {
            return false;
        }

        var handled = false;
        foreach (var c in target!.Components.ToArray())
        {
            if (c is T handler && IsLive(c))
            {
                handled = true;
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{typeof(T).Name} on \"{target.Name}\"");
                }
            }
        }

        return handled;
    }

    /// <summary>Sends the event to <paramref name="target"/> or the first parent that handles it; returns the object that did.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(target);
        if (handler is not null)
        {
            Execute(handler, call);
        }

        return handler;
    }

    /// <summary>The object itself or the first parent with an enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        for (var t = target.OrNull()?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && IsLive(c))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static PointerButton PointerButtonOf(int pointerId) => pointerId switch
    {
        MouseRightId => PointerButton.Right,
        MouseMiddleId => PointerButton.Middle,
        _ => PointerButton.Left,
    };

    private void Process(InputService input)
    {
        if (input.TouchCount > 0)
        {
            foreach (var touch in input.Touches)
            {
                var pressed = touch.Phase == Input.TouchPhase.Began;
                var released = touch.Phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
                ProcessPointer(touch.FingerId, PointerButton.Left, touch.Position, pressed, released, held: !released, hover: !released, scroll: Vector2.Zero);
                if (released)
                {
                    _endedTouches.Add(touch.FingerId);
                }
            }

            foreach (var id in _endedTouches)
            {
                _pointers.Remove(id);
            }

            _endedTouches.Clear();
        }
        else if (input.MousePresent)
        {
            ProcessPointer(MouseLeftId, PointerButton.Left, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), hover: true, input.MouseScrollDelta);
            ProcessButton(MouseRightId, PointerButton.Right, input, 1);
            ProcessButton(MouseMiddleId, PointerButton.Middle, input, 2);
        }

        if (_selected.OrNull() is { } selected)
        {
            var data = new BaseEventData(this);
            Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        }
    }

    private void ProcessButton(int id, PointerButton button, InputService input, int index)
    {
        if (input.GetMouseButtonDown(index) || input.GetMouseButtonUp(index) || input.GetMouseButton(index))
        {
            ProcessPointer(id, button, input.MousePosition, input.GetMouseButtonDown(index), input.GetMouseButtonUp(index), input.GetMouseButton(index), hover: false, Vector2.Zero);
        }
    }

    private PointerEventData ProcessPointer(int id, PointerButton button, Vector2 position, bool pressed, bool released, bool held, bool hover, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = data;
        }

        data.Reset();
        data.Button = button;
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        var hit = RaycastTop(position);
        data.PointerCurrentRaycast = hit;
        if (pressed)
        {
            Press(data, hit);
        }

        if (released)
        {
            Release(data, hit, hover);
        }
        else
        {
            if (hover)
            {
                HandleEnterExit(data, hit);
            }

            if (held)
            {
                ProcessDrag(data);
            }
        }

        if (scroll != Vector2.Zero && hit is not null)
        {
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));
        }

        return data;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        DeselectIfSelectionChanged(hit);
        HandleEnterExit(data, hit);
        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data)) ?? GetEventHandler<IPointerClickHandler>(hit);
        var now = (float)Runtime.Time.UnscaledTimeAsDouble;
        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = hit;
        data.LastPress = pressed;
        data.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null)
        {
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private void Release(PointerEventData data, SceneObject? hit, bool hover)
    {
        Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }

        if (data.PointerDrag is not null && data.Dragging && hit is not null)
        {
            ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(data));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
        data.PointerDrag = null;
        if (hover)
        {
            HandleEnterExit(data, hit);
        }
        else
        {
            // A lifted finger is no longer over anything.
            HandleEnterExit(data, null);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive())
        {
            return;
        }

        var began = false;
        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold && moved < DragThreshold)
            {
                return;
            }

            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            began = true;
        }

        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            // Dragging something else cancels the press: no click follows.
            Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        data.EligibleForClick = false;
        if (began || data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        var old = data.PointerEnter.OrNull();
        if (newEnter is null || old is null)
        {
            // Deepest first: the object left, then its parents, then anything else still hovered.
            for (var t = old?.Transform; t is not null; t = t.Parent)
            {
                if (data.Hovered.Remove(t.SceneObject))
                {
                    Execute<IPointerExitHandler>(t.SceneObject, x => x.OnPointerExit(data));
                }
            }

            foreach (var h in data.Hovered.ToArray())
            {
                Execute<IPointerExitHandler>(h, x => x.OnPointerExit(data));
            }

            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter is null)
            {
                return;
            }
        }

        if (old == newEnter && old is not null)
        {
            return;
        }

        var common = CommonRoot(old, newEnter);
        for (var t = old?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.SceneObject, x => x.OnPointerExit(data));
            data.Hovered.Remove(t.SceneObject);
        }

        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.SceneObject, x => x.OnPointerEnter(data));
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private void DeselectIfSelectionChanged(SceneObject? hit)
    {
        var selectable = GetEventHandler<ISelectHandler>(hit);
        if (selectable != _selected.OrNull())
        {
            SetSelectedGameObject(null);
        }
    }
}
