using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;

/// <summary>
/// Opens a screen by growing it from a thin line (width first over <see cref="xYSplit"/> seconds of the
/// duration, then height), or closes it by shrinking it to nothing; optionally fading at the same time.
/// Runs on unscaled time so a paused game still animates its menus.
/// </summary>
public class ScaleScreenTransition : UITransitionBase
{
    public bool isOutAnimation;
    public float duration = 0.5f;
    public bool doFade;
    public float fadeDurationPercent = 0.5f;
    public Ease ease = Ease.Linear;
    public float xYSplit = 0.25f;

    public override void Animate(RectTransform target, Action? callWhenFinished)
    {
        ArgumentNullException.ThrowIfNull(callWhenFinished);
        CanvasGroup? group = null;
        if (doFade)
        {
            group = GroupOf(target);
            group.DoFade(isOutAnimation ? 0f : 1f, duration * fadeDurationPercent).SetUpdate(true);
        }

        Tweens.Kill(target);
        void CleanUp()
        {
            callWhenFinished();
            target.LocalScale = Vector3.One;
            if (group is not null)
            {
                group.Alpha = 1f;
            }
        }

        if (isOutAnimation)
        {
            target.DoScale(0f, duration).SetEase(ease).SetUpdate(true).OnComplete(CleanUp);
            return;
        }

        target.LocalScale = new Vector3(0f, 0.02f, 0f);
        // The split is seconds, not a fraction; a split longer than the duration leaves no time for the height.
        Tweens.Sequence()
            .Append(target.DoScaleX(1f, MathF.Max(0f, duration * xYSplit)).SetEase(ease))
            .Append(target.DoScaleY(1f, MathF.Max(0f, duration - xYSplit)).SetEase(ease))
            .SetTarget(target)
            .SetUpdate(true)
            .OnComplete(CleanUp);
    }
}
