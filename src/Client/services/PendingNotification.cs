namespace Embervale.Client.Services;

/// <summary>A scheduled notification with the "reschedule" flag kept beside it (a change is saved with the schedule).</summary>
public sealed class PendingNotification
{
    private bool _reschedule;

    public int Id { get; init; }

    public GameNotification Notification { get; init; } = new();

    public bool Reschedule
    {
        get => _reschedule;
        set
        {
            _reschedule = value;
            Changed?.Invoke();
        }
    }

    internal Action? Changed { get; set; }
}
