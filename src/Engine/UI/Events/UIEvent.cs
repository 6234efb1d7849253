namespace Embervale.Engine.UI;

/// <summary>A UI event without an argument (a click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> _listeners = new();

    public override int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/> (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.FindIndex(l => l.Equals(listener));
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public override void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the configured listeners, then the run-time ones; one failing listener does not stop the others.</summary>
    public void Invoke()
    {
        InvokePersistent(null, null);
        InvokeRuntime(_listeners, 0, static (listener, _) => listener());
    }

    /// <summary>A copy with the configured listeners only (for a cloned component).</summary>
    public UIEvent CloneConfigured() => new() { persistentListeners = CopyPersistent() };
}
