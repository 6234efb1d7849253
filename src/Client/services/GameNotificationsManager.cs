using Embervale.Client.Services;
using Embervale.Engine;

/// <summary>
/// The local-notification service's queueing front end, a scene component: it hands the channels, new
/// notifications, schedules and cancels to the runtime's notification provider.
/// </summary>
public sealed class GameNotificationsManager : Behaviour
{
    private ILocalNotificationService Service => ServiceProviders.Development(Runtime ?? EngineRuntime.Require(nameof(GameNotificationsManager))).Notifications!;

    public bool Initialized { get; private set; }

    public IReadOnlyList<PendingNotification> Scheduled => Service.Scheduled;

    public void Initialize(params NotificationChannel[] channels)
    {
        Service.Initialize(channels);
        Initialized = true;
    }

    /// <summary>An empty notification, or null before <see cref="Initialize"/>.</summary>
    public GameNotification? CreateNotification() => Initialized ? Service.CreateNotification() : null;

    public PendingNotification ScheduleNotification(GameNotification notification) => Service.Schedule(notification);

    public void CancelAllNotifications() => Service.CancelAllNotifications();
}
