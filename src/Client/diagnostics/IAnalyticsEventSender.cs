namespace Managers;

/// <summary>Sends one analytics event with its fields (the analytics service implements it).</summary>
public interface IAnalyticsEventSender
{
    void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object> parameters);
}
