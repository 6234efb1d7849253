namespace Embervale.Engine.Tweening;

/// <summary>Fades and colour tweens of UI graphics and canvas groups; the target is the faded object.</summary>
public static class FadeTweens
{
    public static Tweener<float> DoFade(this IAlphaTarget target, float endAlpha, float duration)
        => Tweens.Start(new Tweener<float>(() => target.Alpha, v => target.Alpha = v, endAlpha, duration, TweenCurves.Lerp), target);

    public static Tweener<Color> DoColor(this IColorTarget target, Color end, float duration)
        => Tweens.Start(new Tweener<Color>(() => target.Color, v => target.Color = v, end, duration, TweenCurves.Lerp), target);

    public static int DoKill(this IAlphaTarget target, bool complete = false) => Tweens.Kill(target, complete);
}
