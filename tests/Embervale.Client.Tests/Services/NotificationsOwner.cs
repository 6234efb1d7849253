using Embervale.Client.Services;

namespace Embervale.Client.Tests.Services;

/// <summary>Disposes a test's notification service with its runtime (the providers dispose only what they made).</summary>
public sealed class NotificationsOwner(DevLocalNotifications service) : IDisposable
{
    public NotificationsOwner()
        : this(null!)
    {
    }

    public void Dispose() => service?.Dispose();
}
