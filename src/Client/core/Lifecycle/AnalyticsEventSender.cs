using ThirdParty;

namespace Managers;

/// <summary>
/// Hands the diagnostics' events to the analytics manager of the moment; while there is none, or before its
/// dependency check has succeeded, an event goes nowhere (as any analytics event would).
/// </summary>
public sealed class AnalyticsEventSender : IAnalyticsEventSender
{
    public void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object> parameters)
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
