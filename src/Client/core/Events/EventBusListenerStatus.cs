namespace Common;

/// <summary>A subscribe (<see cref="add"/> true) or unsubscribe asked for while the group was publishing.</summary>
public readonly record struct EventBusListenerStatus(Action<object?[]> listener, bool add);
