/*
 * Answers the state queries with fixed idle values and leaves the caller's text buffer untouched;
 * it holds no state, so one shared instance can serve any number of callers.
 */
using System.Numerics;
using System.Text;

namespace Embervale.Engine.Input;

/// <summary>A source with no devices: nothing is ever pressed (headless runs without simulated input).</summary>
public sealed class NullInputSource : IInputSource
{
    public static NullInputSource Instance { get; } = new();

    public bool MousePresent => false;

    public Vector2 MousePosition => Vector2.Zero;

    public Vector2 MouseScrollDelta => Vector2.Zero;

    public int TouchCount => 0;

    public void Poll()
    {
    }

    public bool IsMouseButtonHeld(int button) => false;

    public bool IsKeyHeld(KeyCode key) => false;

    public void TakeTypedText(StringBuilder into)
    {
    }

    /// <summary>
    /// TouchCount is 0, so a loop bounded by it never gets here.
    /// </summary>
    public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "No fingers are down.");
}
