namespace Embervale.Engine.Timeline;

/// <summary>Keeps its bound object active while time lies in one of its clips and inactive elsewhere.</summary>
public sealed class ActivationTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "activation";

    public override string Kind => KindName;

    protected internal override void ProcessFrame(in TimelineFrame frame)
    {
        if (frame.TargetObject is { IsDestroyed: false } target)
        {
            target.SetActive(ClipAt(frame.Time, frame.Duration) is not null);
        }
    }
}
