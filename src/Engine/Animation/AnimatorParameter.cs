namespace Embervale.Engine.Animation;

/// <summary>A named value of a controller that transitions test; each animator keeps its own copy.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type;
        DefaultValue = defaultValue;
        Hash = NameHash.Of(name);
    }

    public string Name { get; }

    public int Hash { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value: the number for floats and ints, non-zero for a set bool.</summary>
    public float DefaultValue { get; }

    public override string ToString() => $"{Name} ({Type})";
}
