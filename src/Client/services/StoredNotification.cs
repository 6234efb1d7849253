namespace Embervale.Client.Services;

/// <summary>A scheduled notification as kept in the data folder (delivery time in UTC).</summary>
internal sealed record StoredNotification(int Id, string Title, string Body, string Group, DateTimeOffset DeliveryUtc, string? SmallIcon, string? LargeIcon,
    int? BadgeNumber, bool Reschedule);
