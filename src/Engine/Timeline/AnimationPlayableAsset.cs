using Embervale.Engine.Animation;

namespace Embervale.Engine.Timeline;

/// <summary>What an animation track's clip plays: an animation clip that may be replaced at run time.</summary>
public sealed class AnimationPlayableAsset(AnimationClip? clip = null)
{
    public AnimationClip? Clip { get; set; } = clip;

    /// <summary>The address the clip came from, when it was loaded by address.</summary>
    public string? Address { get; init; }

    public override string ToString() => $"AnimationPlayableAsset {Clip?.Name ?? Address ?? "(none)"}";
}
