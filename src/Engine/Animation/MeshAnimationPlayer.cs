namespace Embervale.Engine.Animation;

/// <summary>
/// Plays a model's baked vertex animations by name: from a normalised time, at a speed, looping or holding the
/// last frame, on scaled or unscaled time. It starts its default animation when enabled. <see cref="CurrentFrame"/>
/// is the frame the renderer shows.
/// </summary>
public sealed class MeshAnimationPlayer : Behaviour, IAnimationUpdatable
{
    private EngineRuntime? _runtime;
    private float _speed = 1f;
    private double _time;

    /// <summary>The model's animations (filled by its template or loader).</summary>
    public List<MeshAnimation> Animations = new();

    /// <summary>Name of the animation played when the player is enabled (the first animation when empty).</summary>
    public string DefaultAnimationName = string.Empty;

    public bool PlayOnEnable = true;

    int IAnimationUpdatable.AnimationSlot { get; set; } = -1;

    AnimationStage IAnimationUpdatable.Stage => AnimationStage.Players;

    public AnimationUpdateMode UpdateMode { get; set; } = AnimationUpdateMode.ScaledTime;

    public MeshAnimation? CurrentAnimation { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Playback speed (1 is authored speed; negative plays backward). Not finite: refused.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (AnimationGuard.Finite(value, "speed", this))
            {
                _speed = value;
            }
        }
    }

    /// <summary>Seconds into the current animation (wrapped when it loops).</summary>
    public float Time => CurrentAnimation is { } a ? CurveTime.InClip(_time, a.Length, a.IsLooping) : 0f;

    public float NormalizedTime => CurrentAnimation is { Length: > 0f } a ? Time / a.Length : 0f;

    /// <summary>The frame on show, 0 to frame count - 1.</summary>
    public int CurrentFrame => CurrentAnimation is { FrameCount: > 0 } a ? Math.Clamp((int)(Time * a.FrameRate), 0, a.FrameCount - 1) : 0;

    /// <summary>The current animation's frames per second, else the default's, else 0.</summary>
    public int Fps => (CurrentAnimation ?? DefaultAnimation)?.FrameRate ?? 0;

    /// <summary>The default animation, or the first one when none is named (null without animations).</summary>
    public MeshAnimation? DefaultAnimation
    {
        get => (DefaultAnimationName.Length > 0 ? GetClip(DefaultAnimationName) : null) ?? (Animations.Count > 0 ? Animations[0] : null);
        set => DefaultAnimationName = value?.Name ?? string.Empty;
    }

    /// <summary>Raised whenever the animation on show or its time changed (a skeleton's pose follows it).</summary>
    public event Action<MeshAnimationPlayer>? TimeChanged;

    /// <summary>Raised when a non-looping animation reaches its end.</summary>
    public event Action<MeshAnimationPlayer, MeshAnimation>? Finished;

    public MeshAnimation? GetClip(string name)
    {
        foreach (var a in Animations)
        {
            if (a.Name == name)
            {
                return a;
            }
        }

        return null;
    }

    public IReadOnlyList<MeshAnimation> GetAllAnimations() => Animations;

    /// <summary>Plays the animation named <paramref name="name"/> from <paramref name="normalizedTime"/> (0-1 of its length).</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        if (!AnimationGuard.Finite(normalizedTime, "normalised time", this))
        {
            return false;
        }

        var animation = GetClip(name);
        if (animation is null)
        {
            EngineLog.Warning($"{Describe()}: no mesh animation named \"{name}\".");
            return false;
        }

        CurrentAnimation = animation;
        _time = normalizedTime * animation.Length;
        IsPlaying = true;
        TimeChanged?.Invoke(this);
        return true;
    }

    /// <summary>Shows <paramref name="name"/> at <paramref name="seconds"/> and holds there (timelines drive the player this way).</summary>
    public bool Sample(string name, float seconds)
    {
        if (!AnimationGuard.Finite(seconds, "time", this) || GetClip(name) is not { } animation)
        {
            return false;
        }

        CurrentAnimation = animation;
        _time = seconds;
        IsPlaying = false;
        TimeChanged?.Invoke(this);
        return true;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = CurrentAnimation is not null;

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        TimeChanged?.Invoke(this);
    }

    public void AdvanceAnimation(float deltaSeconds)
    {
        if (!IsPlaying || CurrentAnimation is not { } animation || !AnimationGuard.Finite(deltaSeconds, "time step", this))
        {
            return;
        }

        _time += deltaSeconds * _speed;
        var finished = !animation.IsLooping && (_time >= animation.Length || _time <= 0 && _speed < 0);
        if (finished)
        {
            _time = Math.Clamp(_time, 0, animation.Length);
            IsPlaying = false;
        }

        TimeChanged?.Invoke(this);
        if (finished)
        {
            Finished?.Invoke(this, animation);
        }
    }

    protected override void OnEnable()
    {
        _runtime = EngineRuntime.Current;
        if (PlayOnEnable && CurrentAnimation is null && DefaultAnimation is { } first)
        {
            Play(first.Name);
        }

        if (_runtime is not null)
        {
            AnimationSystem.Of(_runtime).Register(this);
        }
    }

    protected override void OnDisable()
    {
        _runtime?.GetSystem<AnimationSystem>()?.Unregister(this);
    }

    private string Describe() => $"Mesh animation player on \"{Name}\"";
}
