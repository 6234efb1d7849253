using Managers;

namespace Embervale.Client.Tests.Diagnostics;

/// <summary>An analytics sender that keeps what it was given.</summary>
internal sealed class RecordingAnalytics : IAnalyticsEventSender
{
    public List<(string Name, IReadOnlyDictionary<string, object> Fields)> Events { get; } = new();

    public void SendAnalyticsEventParameters(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((eventName, parameters));
}
