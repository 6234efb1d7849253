/*
 * Holds a controller's data, filled through the Add methods, which return the new object so the
 * caller can go on configuring it. Parameters and layers stay in the order they were added, and
 * nothing here removes them. Parameter names are unique, because AddParameter asks FindParameter
 * before it stores anything.
 */
namespace Embervale.Engine.Animation;

/// <summary>A state machine asset: parameters and layers of states joined by transitions. Animators share it.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();
    private string _name;

    public AnimatorController(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public override string Name => _name;

    /// <summary>
    /// The graph ends here: an override controller's Graph follows its base controllers until it
    /// reaches this one.
    /// </summary>
    public override AnimatorController Graph => this;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public void Rename(string name) => _name = name ?? throw new ArgumentNullException(nameof(name));

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(name) is not null)
        {
            throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        }

        var parameter = new AnimatorParameter(name, type, defaultValue);
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// Layer names are not checked for duplicates, unlike parameter names.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, defaultWeight);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }
}
