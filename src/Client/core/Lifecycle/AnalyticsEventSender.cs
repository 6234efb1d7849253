using ThirdParty;
using UI.BI;

namespace Managers;

/// <summary>
/// Hands the diagnostics' events and the UI's interaction reports to the analytics manager of the moment; while
/// there is none, or before its dependency check has succeeded, an event goes nowhere (as any analytics event would).
/// </summary>
public sealed class AnalyticsEventSender : IAnalyticsEventSender, IInteractionReporter
{
    public void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Send(eventName, parameters);

    void IInteractionReporter.SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object?> parameters) =>
        Send(eventName, parameters);

    private static void Send<T>(string eventName, IReadOnlyDictionary<string, T> parameters)
    {
        if (FirebaseManager.InstanceOrNull is not { } analytics)
        {
            return;
        }

        var fields = new Dictionary<string, object?>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            fields[key] = value;
        }

        analytics.SendAnalyticsEventParameters(eventName, fields);
    }
}
