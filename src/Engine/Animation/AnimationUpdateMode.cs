namespace Embervale.Engine.Animation;

/// <summary>Which clock moves a player: game time (affected by the time scale) or real frame time.</summary>
public enum AnimationUpdateMode
{
    ScaledTime,
    UnscaledTime,

    /// <summary>The animation system leaves it alone; its owner moves it with its own calls.</summary>
    Manual,
}
