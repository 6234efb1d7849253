using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>
/// A keyframed animation: a name, a length in seconds, a frame rate (for authoring and frame snapping), whether
/// it loops, its curves (each bound to a relative transform path and a property) and events at its own times.
/// A clip is shared data; players bind it to their bones once and keep their own time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurveBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;
    private float _frameRate = 30f;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; set; }

    /// <summary>Seconds; never less than the last key of its curves.</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length is a finite number of seconds, zero or more.");
    }

    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A frame rate is a positive number.");
    }

    public bool IsLooping { get; set; }

    public IReadOnlyList<AnimationCurveBinding> Bindings => _bindings;

    /// <summary>The events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bumped on every change of curves, so players re-bind a clip that was edited after binding.</summary>
    public int Version { get; private set; }

    public AnimationClip AddCurve(AnimationCurveBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        _bindings.Add(binding);
        if (binding.EndTime > _length)
        {
            _length = binding.EndTime;
        }

        Version++;
        return this;
    }

    public AnimationClip SetPositionCurve(string path, Vector3Curve curve) => AddCurve(AnimationCurveBinding.Position(path, curve));

    public AnimationClip SetRotationCurve(string path, QuaternionCurve curve) => AddCurve(AnimationCurveBinding.RotationOf(path, curve));

    public AnimationClip SetScaleCurve(string path, Vector3Curve curve) => AddCurve(AnimationCurveBinding.Scale(path, curve));

    public AnimationClip SetActiveCurve(string path, FloatCurve curve) => AddCurve(AnimationCurveBinding.Active(path, curve));

    /// <summary>Adds an event; events at times outside [0, length] are refused.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0f || animationEvent.Time > _length)
        {
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, $"An event of clip \"{Name}\" must lie within its 0 to {_length} seconds.");
        }

        if (string.IsNullOrWhiteSpace(animationEvent.FunctionName))
        {
            throw new ArgumentException($"An event of clip \"{Name}\" needs a method name.", nameof(animationEvent));
        }

        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
        {
            at--;
        }

        _events.Insert(at, animationEvent);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string argument = "") => AddEvent(new AnimationEvent(time, functionName, argument));

    /// <summary>
    /// Poses the hierarchy under <paramref name="root"/> at <paramref name="time"/> seconds. It resolves the paths
    /// on every call: players bind once and should be preferred for anything that runs each frame.
    /// </summary>
    public void SampleAnimation(Transform root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        new BoneTable(root).Bind(this).Write(CurveTime.InClip(time, Length, IsLooping));
    }

    public override string ToString() => $"AnimationClip {Name} ({Length:0.###} s{(IsLooping ? ", loop" : "")})";
}
