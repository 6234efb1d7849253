using System.Collections;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.UI;

/// <summary>
/// A transition played by the animator on its own object: fires <see cref="trigger"/> and calls back after
/// <see cref="duration"/> seconds of game time (the clip's length with <see cref="useClipForDuration"/>). A new run
/// first finishes the previous one, calling its callback.
/// </summary>
public class AnimationScreenTransition : UITransitionBase
{
    public string trigger = "open";
    public bool useClipForDuration;
    public AnimationClip? clip;
    public float duration = 1f;

    private Animator? _animator;
    private Action? _pending;
    private Sequence? _running;

    public Animator? Animator => _animator;

    public override void Animate(RectTransform target, Action? callWhenFinished)
    {
        Finish();
        StopSequence(_running);
        _running = StartSequence(Run(callWhenFinished));
    }

    public void PlaySoundEffect(string sfxName) => Audio.SoundManager.InstanceOrNull?.PlaySoundOneShot(sfxName, 1f, 1f);

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is null)
        {
            EngineLog.Error("[AnimationScreenTransition] No Animator component in " + SceneObject.Name);
        }

        if (useClipForDuration && clip is not null)
        {
            duration = clip.Length;
        }
    }

    protected override void OnDisable()
    {
        _pending = null;
        StopSequence(_running);
        _running = null;
    }

    private IEnumerator Run(Action? callWhenFinished)
    {
        _pending = callWhenFinished;
        _animator?.SetTrigger(trigger);
        yield return new WaitForSeconds(duration);
        Finish();
    }

    private void Finish()
    {
        var pending = _pending;
        _pending = null;
        pending?.Invoke();
    }
}
