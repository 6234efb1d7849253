using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Plays one named clip of property curves at a time on its object and children: material floats, colours and
/// vectors (on each renderer's own material copy) and local transforms. <see cref="WrapMode"/> overrides the clips'
/// own end behaviour (the effects set it to loop). Time follows the frame's scaled time.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<Transform?> _targets = new();
    private PropertyAnimationClip? _playing;
    private bool _isPlaying;

    public List<PropertyAnimationClip> Clips = new();

    /// <summary>The clip Play() starts; empty for the first one.</summary>
    public string DefaultClip = string.Empty;

    public bool PlayAutomatically = true;

    /// <summary>Overrides every clip's own wrap mode unless <see cref="AnimationWrapMode.Default"/>.</summary>
    public AnimationWrapMode WrapMode = AnimationWrapMode.Default;

    public float Speed = 1f;

    public bool IsPlaying => _isPlaying;

    /// <summary>The clip playing or last played, or null.</summary>
    public PropertyAnimationClip? Clip => _playing;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time { get; private set; }

    public PropertyAnimationClip? GetClip(string name)
    {
        foreach (var clip in Clips)
        {
            if (clip is not null && clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => string.IsNullOrEmpty(DefaultClip) ? Clips.Count > 0 && Begin(Clips[0]) : Play(DefaultClip);

    /// <summary>Plays the clip named <paramref name="name"/> from its start; an unknown name is logged and nothing plays.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is { } clip)
        {
            return Begin(clip);
        }

        EngineLog.Error($"Animation on \"{Name}\" has no clip \"{name}\".");
        return false;
    }

    public bool IsPlayingClip(string name) => _isPlaying && _playing?.Name == name;

    /// <summary>Stops where it is (the values stay as last sampled).</summary>
    public void Stop() => _isPlaying = false;

    /// <summary>Applies the playing clip's values at its current time.</summary>
    public void Sample()
    {
        if (_playing is { } clip)
        {
            Apply(clip, WrappedTime(clip));
        }
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && !_isPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable() => _isPlaying = false;

    protected override void Update()
    {
        if (!_isPlaying || _playing is not { } clip)
        {
            return;
        }

        var runtime = Runtime ?? EngineRuntime.Current;
        Time += (runtime?.Time.DeltaTime ?? 0f) * Speed;
        var mode = ModeOf(clip);
        var length = clip.Length;
        if (mode == AnimationWrapMode.Once && Time >= length)
        {
            Time = length;
            Apply(clip, length);
            _isPlaying = false;
            return;
        }

        Apply(clip, WrappedTime(clip));
    }

    private bool Begin(PropertyAnimationClip clip)
    {
        _playing = clip;
        Time = 0f;
        _isPlaying = true;
        ResolveTargets(clip);
        Apply(clip, 0f);
        return true;
    }

    private AnimationWrapMode ModeOf(PropertyAnimationClip clip)
        => WrapMode != AnimationWrapMode.Default ? WrapMode : clip.WrapMode == AnimationWrapMode.Default ? AnimationWrapMode.Once : clip.WrapMode;

    private float WrappedTime(PropertyAnimationClip clip)
    {
        var length = clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return ModeOf(clip) switch
        {
            AnimationWrapMode.Loop => Time % length,
            AnimationWrapMode.PingPong => PingPong(Time, length),
            _ => Math.Min(Time, length),
        };
    }

    private static float PingPong(float time, float length)
    {
        var t = time % (2f * length);
        return t <= length ? t : 2f * length - t;
    }

    private void ResolveTargets(PropertyAnimationClip clip)
    {
        _targets.Clear();
        foreach (var curve in clip.Curves)
        {
            var target = string.IsNullOrEmpty(curve?.Path) ? Transform : Transform.Find(curve.Path);
            if (target is null)
            {
                EngineLog.Warning($"Animation \"{clip.Name}\" on \"{Name}\": no child \"{curve!.Path}\"; that curve is skipped.");
            }

            _targets.Add(target);
        }
    }

    private void Apply(PropertyAnimationClip clip, float time)
    {
        if (_targets.Count != clip.Curves.Count)
        {
            ResolveTargets(clip);
        }

        for (var i = 0; i < clip.Curves.Count; i++)
        {
            if (clip.Curves[i] is { Curve: { } curve } pc && _targets[i] is { IsDestroyed: false } target)
            {
                Set(target, pc, curve.Evaluate(time));
            }
        }
    }

    private static void Set(Transform target, PropertyCurve curve, float value)
    {
        switch (curve.Property)
        {
            case AnimatedProperty.LocalPosition:
                target.LocalPosition = WithAxis(target.LocalPosition, curve.Channel, value);
                return;
            case AnimatedProperty.LocalScale:
                target.LocalScale = WithAxis(target.LocalScale, curve.Channel, value);
                return;
            case AnimatedProperty.LocalEulerAngles:
                target.LocalEulerAngles = WithAxis(target.LocalEulerAngles, curve.Channel, value);
                return;
        }

        if (target.SceneObject.GetComponent<Renderer>() is not { } renderer || string.IsNullOrEmpty(curve.Name))
        {
            return;
        }

        var material = renderer.Material;
        switch (curve.Property)
        {
            case AnimatedProperty.MaterialFloat:
                material.SetFloat(curve.Name, value);
                break;
            case AnimatedProperty.MaterialColor:
                var c = material.GetColor(curve.Name, Color.White).ToVector4();
                var v4 = WithChannel(c, curve.Channel, value);
                material.SetColor(curve.Name, new Color(v4.X, v4.Y, v4.Z, v4.W));
                break;
            case AnimatedProperty.MaterialVector:
                material.SetVector(curve.Name, WithChannel(material.GetVector(curve.Name), curve.Channel, value));
                break;
        }
    }

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Vector4 WithChannel(Vector4 v, int channel, float value) => channel switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        2 => v with { Z = value },
        _ => v with { W = value },
    };
}
