/*
 * Keeps a per-frame snapshot of the window's input. Poll reads everything from Raylib and replaces
 * the stored mouse, key and touch state, and the other members answer from that snapshot, so all
 * readers within a frame see the same values. Typed text is the exception: it piles up across
 * polls until TakeTypedText collects it.
 */
using System.Collections.Frozen;
using System.Numerics;
using System.Text;
using Embervale.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>
/// The window's mouse, keyboard, typed text and touches for the engine's input, read from Raylib once per frame.
/// Positions are flipped to the engine's screen space (origin bottom-left, y up).
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly FrozenDictionary<KeyCode, KeyboardKey> Keys = BuildKeyMap().ToFrozenDictionary();
    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly bool[] _buttons = new bool[3];

    public bool MousePresent => true;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    public int TouchCount => _touches.Count;

    public void Poll()
    {
        // Without a window the last snapshot simply stays in place.
        if (!Rl.IsWindowReady())
        {
            return;
        }

        var height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        // In a window 720 high, a pointer 20 pixels below the top reads as y = 700.
        MousePosition = new Vector2(mouse.X, height - mouse.Y);
        MouseScrollDelta = Rl.GetMouseWheelMoveV();
        _buttons[0] = Rl.IsMouseButtonDown(MouseButton.Left);
        _buttons[1] = Rl.IsMouseButtonDown(MouseButton.Right);
        _buttons[2] = Rl.IsMouseButtonDown(MouseButton.Middle);
        // The set is rebuilt from what is down now, so released keys drop out without being
        // tracked.
        _held.Clear();
        foreach (var (code, key) in Keys)
        {
            if (Rl.IsKeyDown(key))
            {
                _held.Add(code);
            }
        }

        // Raylib queues typed characters and returns 0 once the queue is empty; draining it keeps
        // every character of a fast burst.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Control characters are dropped, and ConvertFromUtf32 throws on surrogates and on
            // values above 0x10FFFF. Code points above 0xFFFF are appended as two chars.
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        _touches.Clear();
        var touches = Rl.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var p = Rl.GetTouchPosition(i);
            _touches.Add(new TouchPoint(Rl.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
        }
    }

    /// <summary>
    /// Buttons are 0 left, 1 right and 2 middle; any other number reads as not held.
    /// </summary>
    public bool IsMouseButtonHeld(int button) => button >= 0 && button < _buttons.Length && _buttons[button];

    /// <summary>
    /// Poll asks only about keys in the map, so a key missing from BuildKeyMap always reads as not
    /// held.
    /// </summary>
    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);

    /// <summary>
    /// Hands the text over and empties the buffer, so each character is delivered once; a second
    /// reader in the same frame gets nothing.
    /// </summary>
    public void TakeTypedText(StringBuilder into)
    {
        into.Append(_typed);
        _typed.Clear();
    }

    /// <summary>
    /// The index must be from 0 to TouchCount - 1, or the list throws. Poll refills the list, so
    /// follow a finger by its touch id, not its index.
    /// </summary>
    public TouchPoint GetTouch(int index) => _touches[index];

    private static Dictionary<KeyCode, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, KeyboardKey>
        {
            [KeyCode.Backspace] = KeyboardKey.Backspace,
            [KeyCode.Tab] = KeyboardKey.Tab,
            [KeyCode.Return] = KeyboardKey.Enter,
            [KeyCode.Escape] = KeyboardKey.Escape,
            [KeyCode.Space] = KeyboardKey.Space,
            [KeyCode.Delete] = KeyboardKey.Delete,
            [KeyCode.Insert] = KeyboardKey.Insert,
            [KeyCode.Home] = KeyboardKey.Home,
            [KeyCode.End] = KeyboardKey.End,
            [KeyCode.PageUp] = KeyboardKey.PageUp,
            [KeyCode.PageDown] = KeyboardKey.PageDown,
            [KeyCode.LeftArrow] = KeyboardKey.Left,
            [KeyCode.RightArrow] = KeyboardKey.Right,
            [KeyCode.UpArrow] = KeyboardKey.Up,
            [KeyCode.DownArrow] = KeyboardKey.Down,
            [KeyCode.LeftShift] = KeyboardKey.LeftShift,
            [KeyCode.RightShift] = KeyboardKey.RightShift,
            [KeyCode.LeftControl] = KeyboardKey.LeftControl,
            [KeyCode.RightControl] = KeyboardKey.RightControl,
            [KeyCode.LeftAlt] = KeyboardKey.LeftAlt,
            [KeyCode.RightAlt] = KeyboardKey.RightAlt,
            [KeyCode.KeypadEnter] = KeyboardKey.KpEnter,
        };
        for (var i = 0; i <= 9; i++)
        {
            // These loops rely on digits, letters and function keys being consecutive in both
            // enums: i = 3 pairs Alpha3 with Three.
            map[KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        }

        for (var i = 0; i < 26; i++)
        {
            map[KeyCode.A + i] = KeyboardKey.A + i;
        }

        for (var i = 0; i < 12; i++)
        {
            map[KeyCode.F1 + i] = KeyboardKey.F1 + i;
        }

        return map;
    }
}
