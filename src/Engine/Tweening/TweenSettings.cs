using System.Numerics;

namespace Embervale.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween itself. Callback setters replace the earlier callback.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ConfigureEase(ease);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ConfigureDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ConfigureLoops(loops, type);
        return tween;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween runs on real frame time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.ConfigureUnscaled(unscaledTime);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Starts the tween from <paramref name="start"/> (set at once) instead of the current value.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue start) where TValue : struct
    {
        tween.ConfigureFrom(start, setNow: true);
        return tween;
    }

    /// <summary>Rounds the written values to whole units.</summary>
    public static Tweener<float> SetSnapping(this Tweener<float> tween, bool snapping)
    {
        tween.ConfigureSnapping(snapping ? MathF.Round : null);
        return tween;
    }

    public static Tweener<Vector2> SetSnapping(this Tweener<Vector2> tween, bool snapping)
    {
        tween.ConfigureSnapping(snapping ? v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : null);
        return tween;
    }

    public static Tweener<Vector3> SetSnapping(this Tweener<Vector3> tween, bool snapping)
    {
        tween.ConfigureSnapping(snapping ? v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : null);
        return tween;
    }
}
