namespace Managers;

/// <summary>
/// Counts frames over periods of real time and turns each period into a frame rate, keeping the sum and count
/// of the samples until <see cref="TakeAverage"/>. A period ends at a fixed step after the previous one, so
/// the rate does not drift with frame lengths; after a stall longer than a whole period the stalled period is
/// measured over the time it really took and the next one starts from now, so the rate reads the stall once
/// instead of a run of near-zero samples while it catches up.
/// </summary>
public sealed class FrameRateSampler
{
    private int _accumulator;
    private double _nextPeriod;

    public FrameRateSampler(double period)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "Samples need a positive period.");
        }

        Period = period;
    }

    public double Period { get; }

    /// <summary>The last sample, frames a second.</summary>
    public int CurrentFps { get; private set; }

    /// <summary>Sum of the samples since the last average.</summary>
    public int Accumulated { get; private set; }

    /// <summary>Samples since the last average.</summary>
    public int Count { get; private set; }

    /// <summary>When the current period ends, in real seconds.</summary>
    public double NextPeriod => _nextPeriod;

    /// <summary>Starts the first period at <paramref name="now"/>.</summary>
    public void Start(double now)
    {
        _accumulator = 0;
        _nextPeriod = now + Period;
    }

    /// <summary>Counts a frame that ended at <paramref name="now"/>; true when it closed a period (a new <see cref="CurrentFps"/>).</summary>
    public bool Frame(double now)
    {
        _accumulator++;
        if (now <= _nextPeriod)
        {
            return false;
        }

        var periodStart = _nextPeriod - Period;
        if (now >= _nextPeriod + Period)
        {
            CurrentFps = (int)(_accumulator / (now - periodStart));
            _nextPeriod = now + Period;
        }
        else
        {
            CurrentFps = (int)(_accumulator / Period);
            _nextPeriod += Period;
        }

        Accumulated += CurrentFps;
        Count++;
        _accumulator = 0;
        return true;
    }

    /// <summary>The integer mean of the samples since the last call (0 without any), then forgets them.</summary>
    public int TakeAverage()
    {
        var average = Count > 0 ? Accumulated / Count : 0;
        Accumulated = 0;
        Count = 0;
        return average;
    }
}
