namespace Embervale.Engine.Animation;

/// <summary>
/// What an animator runs: a controller's graph of layers, states and parameters, and the clip each state's clip
/// stands for (itself, or an override).
/// </summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The layers, states, transitions and parameters.</summary>
    public abstract AnimatorController Graph { get; }

    /// <summary>Every clip the graph's states play, with overrides applied, each once.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var layer in Graph.Layers)
            {
                foreach (var state in layer.States)
                {
                    if (Resolve(state.Clip) is { } clip && !clips.Contains(clip))
                    {
                        clips.Add(clip);
                    }
                }
            }

            return clips;
        }
    }

    /// <summary>Bumped whenever what <see cref="Resolve"/> answers changes, so animators pick up new clips.</summary>
    public int Version { get; protected set; }

    /// <summary>The clip that plays in place of <paramref name="original"/>.</summary>
    public virtual AnimationClip? Resolve(AnimationClip? original) => original;

    public override string ToString() => $"{GetType().Name} {Name}";
}
