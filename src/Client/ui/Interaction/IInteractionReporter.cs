namespace UI.BI;

/// <summary>Where the widgets' interaction reports go: the analytics service implements it.</summary>
public interface IInteractionReporter
{
    void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object?> parameters);
}
