using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using InputService = Embervale.Engine.Input.Input;

namespace Managers;

/// <summary>Pointer questions about the UI (what is under the pointer) and a simulated click that can pass through covering elements.</summary>
public sealed class InputManager : MonoSingletonBase<InputManager>
{
    private readonly List<RaycastResult> _results = new();
    private EventSystem? _eventSystem;
    private PointerEventData? _eventDataCurrentPosition;
    private Vector2 _mouseClickPosition;

    /// <summary>Where the pointer was at the last pointer query.</summary>
    public Vector2 MouseClickPosition => _mouseClickPosition;

    public void Init()
    {
        _eventSystem = EventSystem.Current;
        _eventDataCurrentPosition = new PointerEventData(_eventSystem);
    }

    public void Cleanup()
    {
    }

    public void EnableMultiTouch(bool enable) => InputService.Current.MultiTouchEnabled = enable;

    public bool IsPointerOverGameObject()
    {
        CollectHitsAtPointer();
        return _results.Count > 0;
    }

    public bool IsPointerOverGameObjectWithExclude(SceneObject? excludeObj)
    {
        CollectHitsAtPointer();
        foreach (var result in _results)
        {
            if (result.SceneObject != excludeObj)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The name of the topmost UI element under the pointer, or the empty text.</summary>
    public string GetPointerOverGameObjectName()
    {
        CollectHitsAtPointer();
        return _results.Count > 0 ? _results[0].SceneObject.Name : string.Empty;
    }

    /// <summary>
    /// Clicks, at a screen position (z is ignored), the first toggle or button among the UI elements hit there
    /// after passing over the topmost <paramref name="penetrateCount"/> of them. A toggle wins over a button on
    /// the same element; elements with neither are passed over.
    /// </summary>
    public void SimulateClick(Vector3 clickPos, int penetrateCount)
    {
        var events = EnsureEventSystem();
        var position = new Vector2(clickPos.X, clickPos.Y);
        var data = new PointerEventData(events)
        {
            Position = position,
            PressPosition = position,
            Button = PointerButton.Left,
            ClickCount = 1,
            EligibleForClick = true,
        };
        var hits = new List<RaycastResult>();
        events.RaycastAll(position, hits);
        for (var i = Math.Max(0, penetrateCount); i < hits.Count; i++)
        {
            var target = hits[i].SceneObject;
            if (target.GetComponent<Toggle>() is { } toggle)
            {
                data.PointerPress = target;
                toggle.OnPointerClick(data);
                return;
            }

            if (target.GetComponent<Button>() is { } button)
            {
                data.PointerPress = target;
                button.OnPointerClick(data);
                return;
            }
        }
    }

    private void CollectHitsAtPointer()
    {
        var events = EnsureEventSystem();
        _mouseClickPosition = InputService.Current.PrimaryPointerPosition;
        _eventDataCurrentPosition!.Position = _mouseClickPosition;
        _results.Clear();
        events.RaycastAll(_mouseClickPosition, _results);
    }

    /// <summary>The event system taken at <see cref="Init"/>; a query before it takes the current one rather than failing.</summary>
    private EventSystem EnsureEventSystem()
    {
        if (_eventSystem is null || _eventDataCurrentPosition is null)
        {
            Init();
        }

        return _eventSystem!;
    }
}
