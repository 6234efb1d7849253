using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Embervale.Bench.Lua;

/// <summary>
/// The CPU time of the calling thread in seconds (Linux), else the wall clock. On a loaded machine the wall clock
/// counts the time a thread waits for a core; thread time does not, like <c>os.clock</c> in a one-thread stock Lua.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Now()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuTime, out var time) == 0)
        {
            return time.Seconds + (time.Nanoseconds * 1e-9);
        }

        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
