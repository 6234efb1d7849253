namespace Embervale.Engine.Animation;

/// <summary>When in the animation step a player runs: players first, then sequencers that may override their poses.</summary>
public enum AnimationStage
{
    Players,
    Directors,
}
