using System.Buffers;
namespace Embervale.Engine.UI;

/// <summary>
/// What every UI event has: the listeners configured in the template (<see cref="persistentListeners"/>, saved
/// and copied with the object, each with its own switch) and the listeners added at run time, kept apart so that
/// removing the run-time ones leaves the configured ones in place.
/// </summary>
public abstract class UIEventBase
{
    public List<PersistentListener> persistentListeners = new();

    public int PersistentListenerCount => persistentListeners.Count;

    public abstract int RuntimeListenerCount { get; }

    /// <summary>Switches one configured listener on or off.</summary>
    public void SetPersistentListenerEnabled(int index, bool enabled) => persistentListeners[index].enabled = enabled;

    public bool IsPersistentListenerEnabled(int index) => persistentListeners[index].enabled;

    public void AddPersistentListener(EngineObject target, string method)
        => persistentListeners.Add(new PersistentListener { target = target, method = method });

    /// <summary>Removes the listeners added at run time; the configured ones stay.</summary>
    public abstract void RemoveAllListeners();

    protected void InvokePersistent(object? argument, Type? argumentType)
    {
        foreach (var listener in persistentListeners.ToArray())
        {
            try
            {
                PersistentCall.Invoke(listener, argument, argumentType);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex.InnerException ?? ex, $"UI event listener {listener.method} on \"{listener.target?.Name}\"");
            }
        }
    }

    /// <summary>
    /// Runs the run-time listeners on a snapshot, so listeners may add or remove listeners while the event runs;
    /// one that fails does not stop the others. The snapshot is rented and the call takes its state as an argument,
    /// so events raised every frame (a scroll view moving) allocate nothing here.
    /// </summary>
    protected static void InvokeRuntime<TDelegate, TState>(List<TDelegate> listeners, TState state, Action<TDelegate, TState> call)
        where TDelegate : Delegate
    {
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<TDelegate>.Shared.Rent(count);
        listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    call(snapshot[i], state);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, "UI event listener");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }

    /// <summary>A copy for a cloned component: the configured listeners, none of the run-time ones.</summary>
    internal List<PersistentListener> CopyPersistent() => persistentListeners.Select(l => l.Copy()).ToList();
}
