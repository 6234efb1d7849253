using Feedback;

namespace Embervale.Client.Tests.Art;

/// <summary>A feedback that only counts how often it was fired and stopped.</summary>
public sealed class CountingFeedback : FeedbackBase
{
    public int Started { get; private set; }

    public int Stopped { get; private set; }

    public override void StartFeedback() => Started++;

    public override void StopFeedback() => Stopped++;
}
