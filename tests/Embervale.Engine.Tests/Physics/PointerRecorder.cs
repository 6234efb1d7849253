/*
 * Routes each pointer callback through Record, which appends to the log if one is set and then
 * calls OnMessage, so a handler finds its own message already logged.
 */
using Embervale.Engine.Physics;

namespace Embervale.Engine.Tests.Physics;

/// <summary>Writes each collider pointer message into a shared log as "Down Name".</summary>
public sealed class PointerRecorder : Behaviour, IColliderPointerReceiver
{
    public List<string>? Log { get; set; }

    public Action<string>? OnMessage { get; set; }

    public void OnMouseEnter() => Record("Enter");

    public void OnMouseExit() => Record("Exit");

    public void OnMouseDown() => Record("Down");

    public void OnMouseDrag() => Record("Drag");

    public void OnMouseUp() => Record("Up");

    /// <summary>
    /// Logged as "Click", which sets it apart from the "Up" of OnMouseUp.
    /// </summary>
    public void OnMouseUpAsButton() => Record("Click");

    private void Record(string message)
    {
        Log?.Add($"{message} {Name}");
        OnMessage?.Invoke(message);
    }
}
