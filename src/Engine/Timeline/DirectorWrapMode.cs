namespace Embervale.Engine.Timeline;

/// <summary>What a director does when play reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Shows the last frame and stops (raising the stopped event).</summary>
    None,
}
