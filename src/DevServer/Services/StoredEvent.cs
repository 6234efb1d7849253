namespace Embervale.DevServer.Services;

/// <summary>An analytics item as the server stored it; <see cref="ParamsJson"/> maps each parameter name to {"s"|"l"|"d": value}.</summary>
public sealed record StoredEvent(long Seq, string EventId, string Installation, string Kind, string Name, string? Value, string ParamsJson,
    long ClientTime, DateTimeOffset ReceivedAt);
