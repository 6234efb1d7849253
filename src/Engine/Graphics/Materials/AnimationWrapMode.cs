namespace Embervale.Engine.Graphics;

/// <summary>What a clip does at its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>The clip's own mode (on a player: leave each clip to its own).</summary>
    Default,

    /// <summary>Plays once and stops on its last frame.</summary>
    Once,

    /// <summary>Starts over.</summary>
    Loop,

    /// <summary>Plays backwards, then forwards again.</summary>
    PingPong,

    /// <summary>Holds its last frame and keeps counting as playing.</summary>
    ClampForever,
}
