namespace Embervale.Client.Services;

/// <summary>The device's local-notification service, behind its queueing front end.</summary>
public interface ILocalNotificationService
{
    IReadOnlyList<NotificationChannel> Channels { get; }

    IReadOnlyList<PendingNotification> Scheduled { get; }

    void Initialize(IReadOnlyList<NotificationChannel> channels);

    /// <summary>An empty notification, or null when the service cannot make one (not initialised).</summary>
    GameNotification? CreateNotification();

    PendingNotification Schedule(GameNotification notification);

    void CancelAllNotifications();
}
