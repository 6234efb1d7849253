namespace Embervale.Client.Services;

/// <summary>
/// The analytics service: events with parameters, user properties and the user id. Called on the main thread;
/// an event is built with <see cref="BeginEvent"/>, its parameters, then <see cref="EndEvent"/> (which queues it)
/// or <see cref="CancelEvent"/>.
/// </summary>
public interface IAnalyticsService
{
    bool CollectionEnabled { get; set; }

    TimeSpan SessionTimeout { get; set; }

    /// <summary>Starts an event; false (with an error line) for a name the service does not take.</summary>
    bool BeginEvent(string name);

    bool AddParameter(string name, string value);

    bool AddParameter(string name, long value);

    bool AddParameter(string name, double value);

    /// <summary>Queues the event begun; false when it could not be.</summary>
    bool EndEvent();

    void CancelEvent();

    void SetUserProperty(string name, string? value);

    void SetUserId(string? userId);
}
