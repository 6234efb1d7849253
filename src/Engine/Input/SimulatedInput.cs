using System.Numerics;
using System.Text;

namespace Embervale.Engine.Input;

/// <summary>
/// An input source driven by code (tests, scripted demos): set the pointer, hold and release buttons and keys,
/// type text, put fingers down. The state is read at the start of the next frame like a real device.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly StringBuilder _typed = new();
    private readonly List<TouchPoint> _touches = new();
    private Vector2 _pendingScroll;

    public bool MousePresent { get; set; } = true;

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScrollDelta { get; private set; }

    public int TouchCount => _touches.Count;

    public void Poll()
    {
        MouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }

    public bool IsMouseButtonHeld(int button) => button >= 0 && button < _buttons.Length && _buttons[button];

    public bool IsKeyHeld(KeyCode key) => _keys.Contains(key);

    public void TakeTypedText(StringBuilder into)
    {
        into.Append(_typed);
        _typed.Clear();
    }

    public TouchPoint GetTouch(int index) => _touches[index];

    public void SetMouseButton(int button, bool held) => _buttons[button] = held;

    public void PressMouse(Vector2 position, int button = 0)
    {
        MousePosition = position;
        _buttons[button] = true;
    }

    public void ReleaseMouse(int button = 0) => _buttons[button] = false;

    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    /// <summary>Characters that arrive as typed text next frame (key states are separate).</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Puts finger <paramref name="id"/> down at, or moves it to, <paramref name="position"/>.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
            {
                _touches[i] = new TouchPoint(id, position);
                return;
            }
        }

        _touches.Add(new TouchPoint(id, position));
    }

    public void LiftTouch(int id) => _touches.RemoveAll(t => t.Id == id);
}
