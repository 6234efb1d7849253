/*
 * Start passes the channels to the manager, which creates no notification until that has happened,
 * so SendNotification depends on Start having run. A send then asks the manager for an empty
 * notification, fills it in, schedules it and sets the reschedule flag on the pending entry it
 * gets back.
 */
using Embervale.Client.Services;
using Embervale.Engine;

/// <summary>
/// Registers the game's three notification channels at its first frame and schedules or cancels local
/// notifications on request, through the notifications manager set in the scene.
/// </summary>
public sealed class NotificationsSender : Behaviour
{
    public const string ChannelId = "game_channel0";
    public const string NewsChannelId = "news_channel2";
    public const string ReminderChannelId = "reminder_channel1";

    public static readonly IReadOnlyList<NotificationChannel> Channels =
    [
        new(ChannelId, "Default Game Channel", "Generic notifications"),
        new(NewsChannelId, "News Channel", "News feed notifications"),
        new(ReminderChannelId, "Reminder Channel", "Reminder notifications"),
    ];

    /// <summary>The notifications manager of the scene.</summary>
    public GameNotificationsManager? manager;

    protected override void Start() => manager?.Initialize([.. Channels]);

    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber, bool reschedule, string? channelId,
        string? smallIcon, string? largeIcon)
    {
        // Null when no manager is set or it is not initialised yet; the request is then dropped
        // without an error.
        var notification = manager?.CreateNotification();
        if (notification is null)
        {
            return;
        }

        notification.Title = title;
        notification.Body = body;
        // A null or empty channel falls back to the general game channel.
        notification.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = smallIcon;
        notification.LargeIcon = largeIcon;
        if (badgeNumber.HasValue)
        {
            notification.BadgeNumber = badgeNumber.Value;
        }

        var pending = manager!.ScheduleNotification(notification);
        // The flag lives on the pending entry, not on the notification, so it can only be set
        // after scheduling; its setter also raises the entry's Changed callback.
        pending.Reschedule = reschedule;
    }

    public void TestSendNotification() =>
        SendNotification("Test Title", "Test Description", DateTime.Now.AddSeconds(10), null, false, ChannelId, null, null);

    public void CancelAllNotifications() => manager?.CancelAllNotifications();
}
