/*
 * Counts seconds on a Stopwatch, so system date changes cannot move it.
 */
using System.Diagnostics;

namespace Embervale.Engine.Timing;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
