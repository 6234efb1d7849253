namespace Common;

/// <summary>
/// The listeners of one event. Changes asked for during a publish are queued and applied, in order, once the
/// publish is over. Listeners compare by value: a callback made again from the same object and method equals
/// the first one, so it unsubscribes it.
/// </summary>
public sealed class EventBusListeners
{
    public readonly List<Action<object?[]>> listeners = new();
    public readonly List<EventBusListenerStatus> listenersToBeChanged = new();
    public bool publishing;

    public void Subscribe(Action<object?[]> listener)
    {
        if (publishing)
        {
            listenersToBeChanged.Add(new EventBusListenerStatus(listener, true));
            return;
        }

        listeners.Add(listener);
    }

    public void UnSubscribe(Action<object?[]> listener)
    {
        if (publishing)
        {
            listenersToBeChanged.Add(new EventBusListenerStatus(listener, false));
            return;
        }

        listeners.Remove(listener);
    }

    /// <summary>
    /// Calls every listener present when the publish began. A listener that throws ends the publish and the error
    /// reaches the publisher; the group still leaves its publishing state and applies the queued changes.
    /// </summary>
    public void Publish(object?[] parameters)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        publishing = true;
        try
        {
            var count = listeners.Count;
            for (var i = 0; i < count; i++)
            {
                listeners[i](parameters);
            }
        }
        finally
        {
            publishing = false;
            ApplyQueuedChanges();
        }
    }

    private void ApplyQueuedChanges()
    {
        if (listenersToBeChanged.Count == 0)
        {
            return;
        }

        foreach (var change in listenersToBeChanged)
        {
            if (change.add)
            {
                listeners.Add(change.listener);
            }
            else
            {
                listeners.Remove(change.listener);
            }
        }

        listenersToBeChanged.Clear();
    }
}
