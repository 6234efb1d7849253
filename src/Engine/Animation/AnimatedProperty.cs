namespace Embervale.Engine.Animation;

/// <summary>What a clip curve drives on the transform (or object) at its path.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,

    /// <summary>The object's own active flag: a number curve, active at 0.5 and above.</summary>
    Active,
}
