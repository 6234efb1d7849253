namespace Embervale.Client.Services;

/// <summary>How a presented ad ended: watched to its end or closed early, or failed to show with an error.</summary>
public sealed record AdShowOutcome(bool WatchedToEnd, AdError? Failure = null);
