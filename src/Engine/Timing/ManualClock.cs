namespace Embervale.Engine.Timing;

/// <summary>A clock that moves only when told to, so timed behaviour is tested without sleeping.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        }

        Now += seconds;
    }
}
