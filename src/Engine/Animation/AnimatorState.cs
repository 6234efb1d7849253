/*
 * Describes one state for animators to play: outgoing transitions keep the order in which
 * AddTransition was called, and the hash is taken from the name once, which is enough because the
 * name can't change.
 */
namespace Embervale.Engine.Animation;

/// <summary>A state of a layer: the clip it plays (null: holds the pose), its speed and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private float _speed = 1f;

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Hash = NameHash.Of(name);
        Clip = clip;
    }

    public string Name { get; }

    public int Hash { get; }

    public AnimationClip? Clip { get; set; }

    public float Speed
    {
        get => _speed;
        // Zero and negative speeds are accepted; NaN and infinities throw and leave the old speed
        // in place.
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state speed is a finite number.");
    }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(destination);
        _transitions.Add(transition);
        return transition;
    }

    public override string ToString() => $"State {Name}";
}
