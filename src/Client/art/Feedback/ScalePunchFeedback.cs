using System.Numerics;
using Embervale.Engine.Tweening;

namespace Feedback;

/// <summary>Punches its transform's scale and lets it spring back; a new punch completes the running one first.</summary>
public sealed class ScalePunchFeedback : FeedbackBase
{
    public Ease curve = Ease.OutQuad;

    public Vector3 punch = Vector3.One;

    public float duration = 1f;

    public int vibrato = 10;

    public float elasticity = 1f;

    public override void StartFeedback()
    {
        var t = Transform;
        t.DoKill(complete: true);
        t.DoPunchScale(punch, duration, vibrato, elasticity).SetEase(curve);
    }

    public override void StopFeedback() => Transform.DoKill(complete: true);
}
