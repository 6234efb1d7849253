/*
 * Builds value tweens and hands them to the running engine's tween service, which plays them frame
 * by frame. The To overloads pass through Start, which registers the tween before the caller
 * chains settings onto it. The other calls look up the current service each time, so no state is
 * kept here.
 */
using System.Numerics;

namespace Embervale.Engine.Tweening;

/// <summary>Generic tweens, sequences, timers and kills on the running engine's tween service.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Start(new Tweener<float>(getter, setter, end, duration, TweenCurves.Lerp));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Start(new Tweener<Vector2>(getter, setter, end, duration, TweenCurves.Lerp));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Start(new Tweener<Vector3>(getter, setter, end, duration, TweenCurves.Lerp));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Start(new Tweener<Color>(getter, setter, end, duration, TweenCurves.Lerp));

    /// <summary>A new, empty sequence (it starts playing next frame, once filled).</summary>
    public static TweenSequence Sequence() => TweenService.Current.Sequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real time unless told otherwise).</summary>
    public static Tweener<float> DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var dummy = 0f;
        // Zero duration leaves the delay as the only wait; the captured local merely gives the
        // getter and setter something to work on.
        return To(() => dummy, v => dummy = v, 1f, 0f).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>
    /// A sequence also matches through its children's targets, so killing one child's target ends
    /// the whole sequence.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenService.Current.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => TweenService.Current.KillAll(complete);

    public static int Complete(object targetOrId) => TweenService.Current.Complete(targetOrId);

    public static bool IsTweening(object targetOrId) => TweenService.Current.IsTweening(targetOrId);

    public static void SetCapacity(int tweens, int sequences) => TweenService.Current.SetCapacity(tweens, sequences);

    internal static T Start<T>(T tween, object? target = null) where T : Tween
    {
        // With a null target, later calls by object find the tween only after SetTarget or SetId.
        tween.Target = target;
        return TweenService.Current.Add(tween);
    }
}
