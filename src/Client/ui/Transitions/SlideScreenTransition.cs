/*
 * Places the target at its start point, kills the tweens running on it, then tweens its anchored
 * position between zero and a point one rect size away. On completion it calls back and restores
 * the position read on entry.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;

/// <summary>Slides a screen in from one side (or out to it) by its own size, on unscaled time, optionally fading.</summary>
public class SlideScreenTransition : UITransitionBase
{
    public SlidePosition Origin = SlidePosition.Left;
    public bool isOutAnimation;
    public float duration = 0.5f;
    public bool doFade;
    public float fadeDurationPercent = 0.5f;
    public Ease ease = Ease.Linear;

    public override void Animate(RectTransform target, Action? callWhenFinished)
    {
        var remembered = target.AnchoredPosition;
        var size = target.Rect.Size;
        // A target 800 wide gets (-800, 0) for Left; None gives zero, so nothing moves, yet the
        // callback still waits for the duration.
        var offset = Origin switch
        {
            SlidePosition.Left => new Vector2(-size.X, 0),
            SlidePosition.Right => new Vector2(size.X, 0),
            SlidePosition.Top => new Vector2(0, size.Y),
            SlidePosition.Bottom => new Vector2(0, -size.Y),
            _ => Vector2.Zero,
        };
        target.AnchoredPosition = isOutAnimation ? Vector2.Zero : offset;
        Tweens.Kill(target);
        CanvasGroup? group = null;
        if (doFade)
        {
            group = GroupOf(target);
            group.DoFade(isOutAnimation ? 0f : 1f, duration * fadeDurationPercent).SetUpdate(true);
        }

        target.DoAnchorPos(isOutAnimation ? offset : Vector2.Zero, duration, snapping: true)
            .SetEase(ease)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                // Runs before the restore below, so a callback that hides the screen does so while
                // it still stands at the slide's end.
                callWhenFinished?.Invoke();
                target.AnchoredPosition = remembered;
                if (group is not null)
                {
                    group.Alpha = 1f;
                }
            });
    }
}
