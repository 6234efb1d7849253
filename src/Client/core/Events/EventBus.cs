/*
 * Routes each call by its key to that key's group, which holds the listeners and queues changes
 * asked for while it publishes.
 */
namespace Common;

/// <summary>Publish/subscribe by event identifier; groups are made on first subscribe and kept until <see cref="Clear"/>.</summary>
public sealed class EventBus : SingletonBase<EventBus>
{
    public readonly Dictionary<EventBusEventType, EventBusListeners> listenerGroups = new();

    public void Subscribe(EventBusEventType key, Action<object?[]> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listenerGroups.TryGetValue(key, out var group))
        {
            group = new EventBusListeners();
            listenerGroups[key] = group;
        }

        group.Subscribe(listener);
    }

    public void UnSubscribe(EventBusEventType key, Action<object?[]> listener)
    {
        if (listenerGroups.TryGetValue(key, out var group))
        {
            group.UnSubscribe(listener);
        }
    }

    public void Publish(EventBusEventType key, params object?[] parameters)
    {
        if (listenerGroups.TryGetValue(key, out var group))
        {
            // A bare null argument makes the whole params array null; listeners then get an empty
            // array and can read its Length.
            group.Publish(parameters ?? []);
        }
    }

    /// <summary>
    /// A publish already running holds its own group, so it still reaches that group's remaining
    /// listeners.
    /// </summary>
    public void Clear() => listenerGroups.Clear();
}
