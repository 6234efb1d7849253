using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tweening;

namespace Art;

/// <summary>
/// A billboard piece of an effect: hidden until played, shown after <see cref="delay"/> for
/// <see cref="duration"/> × <see cref="loop"/> seconds (or until stopped when <see cref="loop"/> ≤ 0), facing the
/// camera while shown.
/// </summary>
public sealed class MIVFXElement : Behaviour
{
    public Camera? targetCamera;

    public float duration = 1f;

    public float delay;

    public int loop = 1;

    /// <summary>Read by the element's material, not by this component.</summary>
    public Vector2 startUVIndex;

    public bool facingYLock;

    /// <summary>Read by the element's material, not by this component.</summary>
    public float cameraZoffset;

    public Tween? activeTween;

    // Timers started by Play and not yet run out: stopping cancels them so a stopped element never reappears.
    private readonly List<Tween> _pending = new();

    public void Play()
    {
        if (!(delay >= 0f))
        {
            return;
        }

        Tween? timer = null;
        timer = Tweens.DelayedCall(delay, () => OnDelayEnded(timer), ignoreTimeScale: false);
        _pending.Add(timer);
    }

    public void Stop()
    {
        CancelPending();
        activeTween?.Kill();
        activeTween = null;
        SceneObject.GetComponent<LegacyAnimation>()?.Stop();
        SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        targetCamera ??= Camera.Main;
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }

        SceneObject.SetActive(false);
    }

    protected override void Update() => CameraFacing.Face(Transform, targetCamera, facingYLock, Vector3.UnitY);

    protected override void OnDisable()
    {
        CancelPending();
        activeTween?.Kill();
        activeTween = null;
        SceneObject.GetComponent<LegacyAnimation>()?.Stop();
    }

    private void OnDelayEnded(Tween? timer)
    {
        if (timer is not null)
        {
            _pending.Remove(timer);
        }

        if (IsDestroyed)
        {
            return;
        }

        SceneObject.SetActive(true);
        var animation = SceneObject.GetComponent<LegacyAnimation>();
        if (loop > 0)
        {
            animation?.Play();
            activeTween = Tweens.DelayedCall(duration * loop, Hide, ignoreTimeScale: false);
        }
        else if (animation is not null)
        {
            animation.WrapMode = AnimationWrapMode.Loop;
            animation.Play();
        }
    }

    private void Hide()
    {
        activeTween = null;
        if (!IsDestroyed)
        {
            SceneObject.SetActive(false);
        }
    }

    private void CancelPending()
    {
        if (_pending.Count == 0 || EngineRuntime.Current is null)
        {
            _pending.Clear();
            return;
        }

        foreach (var timer in _pending.ToArray())
        {
            timer.Kill();
        }

        _pending.Clear();
    }
}
