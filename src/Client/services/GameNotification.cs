namespace Embervale.Client.Services;

/// <summary>A local notification to schedule; <see cref="BadgeNumber"/> stays unset (null) unless given.</summary>
public sealed class GameNotification
{
    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    /// <summary>The channel identifier.</summary>
    public string Group { get; set; } = "";

    /// <summary>Local date and time of delivery.</summary>
    public DateTime DeliveryTime { get; set; }

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }

    public int? BadgeNumber { get; set; }
}
