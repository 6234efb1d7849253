namespace Embervale.Client.Services;

/// <summary>A local-notification channel: identifier, name and description (the service's defaults for the rest).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);
