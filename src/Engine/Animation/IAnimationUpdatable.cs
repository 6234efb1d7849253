namespace Embervale.Engine.Animation;

/// <summary>
/// Something the animation system moves once per frame. <see cref="AnimationSlot"/> belongs to the system (its
/// index in the system's list, -1 when not registered), which makes registering and leaving O(1).
/// </summary>
public interface IAnimationUpdatable
{
    int AnimationSlot { get; set; }

    AnimationStage Stage { get; }

    AnimationUpdateMode UpdateMode { get; }

    /// <summary>Moves on by <paramref name="deltaSeconds"/> of the player's own clock.</summary>
    void AdvanceAnimation(float deltaSeconds);
}
