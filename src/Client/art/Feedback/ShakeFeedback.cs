/*
 * Shakes one channel of its transform, chosen by shakeMode, with a tween eased by curve.
 * StartFeedback reads the public fields afresh on each call, so a changed setting counts from the
 * next shake, and StopFeedback completes the tween instead of freezing it midway.
 */
using System.Numerics;
using Embervale.Engine.Tweening;

namespace Feedback;

/// <summary>Shakes its transform's position, rotation or scale, fading out; a new shake completes the running one first.</summary>
public sealed class ShakeFeedback : FeedbackBase
{
    public Ease curve = Ease.OutQuad;

    public ShakeMode shakeMode = ShakeMode.Position;

    public bool useVectorStrength;

    public float strength = 1f;

    public Vector3 vectorStrength = Vector3.One;

    public float duration = 1f;

    public int vibrato = 10;

    public float elasticity = 1f;

    public enum ShakeMode
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    public override void StartFeedback()
    {
        var t = Transform;
        // Has to come before the new tween, which would otherwise start from a displaced pose.
        t.DoKill(complete: true);
        var amount = useVectorStrength ? vectorStrength : new Vector3(strength);
        // A value outside the enum shakes the position.
        Tween shake = shakeMode switch
        {
            ShakeMode.Rotation => t.DoShakeRotation(duration, amount, vibrato, elasticity, fadeOut: true),
            ShakeMode.Scale => t.DoShakeScale(duration, amount, vibrato, elasticity, fadeOut: true),
            _ => t.DoShakePosition(duration, amount, vibrato, elasticity, snapping: false, fadeOut: true),
        };
        shake.SetEase(curve);
    }

    public override void StopFeedback() => Transform.DoKill(complete: true);
}
