namespace Embervale.Engine.Animation.Gltf;

/// <summary>What plays a model's clips once it is instantiated.</summary>
public enum ModelPlayback
{
    /// <summary>Nothing: the caller adds its own player (or samples clips by hand).</summary>
    None,

    /// <summary>An animator with one state per clip, starting in "Idle" (else the first clip).</summary>
    Animator,

    /// <summary>A mesh-animation player listing the clips by name, with a pose component that samples the playing one.</summary>
    MeshAnimationPlayer,
}
