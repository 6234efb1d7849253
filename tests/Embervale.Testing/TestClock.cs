using Embervale.Engine.Timing;

namespace Embervale.Testing;

/// <summary>
/// A clock that moves only when the test moves it, as both an engine clock (seconds since it was made) and a
/// time provider (a server's token lifetimes), so one test can move the game and its server in step. Safe to
/// read from a server's request threads while the test moves it.
/// </summary>
public sealed class TestClock : TimeProvider, IClock
{
    /// <summary>Where the wall-clock view starts: a fixed instant, so dates in answers never depend on the day.</summary>
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly object _gate = new();
    private double _seconds;

    /// <summary>Seconds the clock has moved since it was made (kept exactly as added, as the engine's frames sum them).</summary>
    public double Now
    {
        get
        {
            lock (_gate)
            {
                return _seconds;
            }
        }
    }

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(Now);

    public void Advance(TimeSpan by) => Advance(by.TotalSeconds);

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        }

        lock (_gate)
        {
            _seconds += seconds;
        }
    }
}
