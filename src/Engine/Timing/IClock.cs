namespace Embervale.Engine.Timing;

/// <summary>Real time as the engine sees it: a wall clock in play, a hand-driven one in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Now { get; }
}
