using System.Numerics;
using System.Text;

namespace Embervale.Engine.Input;

/// <summary>
/// Where input comes from: the window, or <see cref="SimulatedInput"/> in tests. The source reports the state now
/// (what is held, where the pointer is); <see cref="Input"/> turns it into presses and releases per frame.
/// Positions are screen pixels with the origin at the bottom-left corner and y up (a window source flips y).
/// </summary>
public interface IInputSource
{
    /// <summary>Reads the device state for a new frame; called once at the start of each frame.</summary>
    void Poll();

    bool MousePresent { get; }

    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the last poll (y: up is positive).</summary>
    Vector2 MouseScrollDelta { get; }

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held now.</summary>
    bool IsMouseButtonHeld(int button);

    bool IsKeyHeld(KeyCode key);

    /// <summary>Moves the characters typed since the last call into <paramref name="into"/>.</summary>
    void TakeTypedText(StringBuilder into);

    /// <summary>Fingers on the screen now.</summary>
    int TouchCount { get; }

    TouchPoint GetTouch(int index);
}
