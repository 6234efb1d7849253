namespace UI.BI;

/// <summary>Drops every report: the reporter until the analytics service is wired in.</summary>
public sealed class NullInteractionReporter : IInteractionReporter
{
    public static readonly NullInteractionReporter Instance = new();

    public void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
    }
}
