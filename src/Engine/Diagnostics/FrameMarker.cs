using System.Diagnostics;

namespace Embervale.Engine.Diagnostics;

/// <summary>
/// One timed part of the frame: its last duration, the mean over the last <see cref="FrameTimings.WindowFrames"/>
/// samples and the totals since the runtime started, in <see cref="Stopwatch"/> ticks. A reader that samples over
/// its own period takes the difference of <see cref="TotalTicks"/> and <see cref="Samples"/> between two reads.
/// </summary>
public sealed class FrameMarker
{
    private readonly long[] _window = new long[FrameTimings.WindowFrames];
    private long _windowSum;
    private int _next;
    private int _filled;

    internal FrameMarker(int handle, string name)
    {
        Handle = handle;
        Name = name;
    }

    /// <summary>The number <see cref="FrameTimings.Lap"/> and <see cref="FrameTimings.Record"/> take.</summary>
    public int Handle { get; }

    public string Name { get; }

    public long LastTicks { get; private set; }

    public long TotalTicks { get; private set; }

    public long Samples { get; private set; }

    /// <summary>The longest sample in the window.</summary>
    public long MaxTicks
    {
        get
        {
            var max = 0L;
            for (var i = 0; i < _filled; i++)
            {
                max = Math.Max(max, _window[i]);
            }

            return max;
        }
    }

    public double AverageTicks => _filled == 0 ? 0 : (double)_windowSum / _filled;

    public double LastMilliseconds => LastTicks * 1000.0 / Stopwatch.Frequency;

    public double AverageMilliseconds => AverageTicks * 1000.0 / Stopwatch.Frequency;

    public double MaxMilliseconds => MaxTicks * 1000.0 / Stopwatch.Frequency;

    internal void Record(long ticks)
    {
        if (ticks < 0)
        {
            ticks = 0;
        }

        LastTicks = ticks;
        TotalTicks += ticks;
        Samples++;
        _windowSum += ticks - _window[_next];
        _window[_next] = ticks;
        _next = (_next + 1) % _window.Length;
        _filled = Math.Min(_filled + 1, _window.Length);
    }

    public override string ToString() => $"{Handle,2} {Name,-14} last {LastMilliseconds,8:0.000} ms  avg {AverageMilliseconds,8:0.000} ms  max {MaxMilliseconds,8:0.000} ms";
}
