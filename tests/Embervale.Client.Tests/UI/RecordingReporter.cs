using UI.BI;

namespace Embervale.Client.Tests.UI;

/// <summary>Keeps every interaction report (a copy of its parameters) for a test to read.</summary>
internal sealed class RecordingReporter : IInteractionReporter
{
    public List<(string Name, Dictionary<string, object?> Parameters)> Sent { get; } = new();

    public void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object?> parameters)
        => Sent.Add((eventName, parameters.ToDictionary(p => p.Key, p => p.Value)));
}
