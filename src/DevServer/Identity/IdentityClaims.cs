namespace Embervale.DevServer.Identity;

/// <summary>Who a development sign-in token speaks for: a provider's subject, with an optional display name.</summary>
public sealed record IdentityClaims(int Provider, string Subject, string DisplayName, DateTimeOffset ExpiresAt);
