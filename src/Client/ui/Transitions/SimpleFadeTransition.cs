using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// Fades a screen in (0 → 1) or out (1 → 0) over <see cref="fadeDuration"/> seconds of game time; a new fade
/// first finishes the pending one. A fade-out ends transparent, and a zero duration finishes at once.
/// </summary>
public class SimpleFadeTransition : UITransitionBase
{
    public float fadeDuration = 0.5f;
    public bool fadeOut;

    private CanvasGroup? _group;
    private float _timer;
    private Action? _callback;
    private float _startAlpha;
    private float _endAlpha;
    private bool _shouldAnimate;

    public bool IsAnimating => _shouldAnimate;

    public override void Animate(RectTransform target, Action? callWhenFinished)
    {
        if (_shouldAnimate)
        {
            Finish();
        }

        _group = GroupOf(target);
        (_startAlpha, _endAlpha) = fadeOut ? (1f, 0f) : (0f, 1f);
        _callback = callWhenFinished;
        _timer = fadeDuration;
        _group.Alpha = _startAlpha;
        _shouldAnimate = true;
        if (!(fadeDuration > 0f))
        {
            Finish();
        }
    }

    protected override void Update()
    {
        if (!_shouldAnimate || _group is null)
        {
            return;
        }

        if (_timer > 0f)
        {
            _timer -= (Runtime ?? EngineRuntime.Require("SimpleFadeTransition")).Time.DeltaTime;
            _group.Alpha = _endAlpha + (_startAlpha - _endAlpha) * MathF.Max(0f, _timer / fadeDuration);
            return;
        }

        Finish();
    }

    protected override void OnDisable() => _callback = null;

    private void Finish()
    {
        _shouldAnimate = false;
        if (_group is not null)
        {
            _group.Alpha = _endAlpha;
        }

        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
