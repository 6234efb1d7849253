namespace Embervale.Engine.Animation;

/// <summary>
/// Another controller's graph with some of its clips replaced: every state whose clip is an overridden one
/// plays the override instead. Overrides are keyed by the original clip (or its name) and may change while
/// animators run; they switch to the new clip keeping their time.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip?> _overrides = new(ReferenceEqualityComparer.Instance);

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = name ?? baseController.Name + " (overrides)";
        if (baseController is AnimatorOverrideController inner)
        {
            foreach (var (original, replacement) in inner._overrides)
            {
                _overrides[original] = replacement;
            }
        }
    }

    public override string Name { get; }

    public RuntimeAnimatorController BaseController { get; }

    public override AnimatorController Graph => BaseController.Graph;

    public int OverridesCount => _overrides.Count(o => o.Value is not null);

    /// <summary>The override of the original clip named <paramref name="originalClipName"/> (null: none).</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => FindOriginal(originalClipName) is { } original ? this[original] : null;
        set
        {
            if (FindOriginal(originalClipName) is { } original)
            {
                this[original] = value;
            }
            else
            {
                EngineLog.Warning($"Override controller \"{Name}\": no state plays a clip named \"{originalClipName}\"; nothing was overridden.");
            }
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.GetValueOrDefault(original);
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            _overrides[original] = value;
            Version++;
        }
    }

    public override AnimationClip? Resolve(AnimationClip? original)
    {
        if (original is null)
        {
            return null;
        }

        var fromBase = BaseController.Resolve(original);
        return _overrides.GetValueOrDefault(original) ?? fromBase;
    }

    /// <summary>Fills <paramref name="pairs"/> with every original clip of the graph and its override (null: none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        pairs.Clear();
        foreach (var original in Originals())
        {
            pairs.Add(new KeyValuePair<AnimationClip, AnimationClip?>(original, _overrides.GetValueOrDefault(original)));
        }
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach (var (original, replacement) in pairs)
        {
            _overrides[original] = replacement;
        }

        Version++;
    }

    private IEnumerable<AnimationClip> Originals()
    {
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var layer in Graph.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is { } clip && seen.Add(clip))
                {
                    yield return clip;
                }
            }
        }
    }

    private AnimationClip? FindOriginal(string name)
    {
        foreach (var clip in Originals())
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }
}
