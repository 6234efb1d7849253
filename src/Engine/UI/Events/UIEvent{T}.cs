using System.Buffers;

namespace Embervale.Engine.UI;

/// <summary>A UI event with one argument (a new value, pointer data).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public override int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/> (delegates compare by target and method).</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners.FindIndex(l => l.Equals(listener));
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public override void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Runs the configured listeners, then the run-time ones on a snapshot. Events raised every frame (a scroll
    /// view moving) allocate nothing here: no boxing without configured listeners and a rented snapshot.
    /// </summary>
    public void Invoke(T value)
    {
        if (persistentListeners.Count > 0)
        {
            InvokePersistent(value, typeof(T));
        }

        InvokeRuntime(_listeners, value, static (listener, argument) => listener(argument));
    }

    public UIEvent<T> CloneConfigured() => new() { persistentListeners = CopyPersistent() };
}
