using System.Diagnostics;

namespace Embervale.App;

/// <summary>The process a relaunch started from, which this one waits for before it takes anything it held.</summary>
internal static class PreviousProcess
{
    /// <summary>Waits up to <paramref name="timeout"/> for the process to end; true once it is gone (or never ran).</summary>
    public static bool WaitForExit(int processId, TimeSpan timeout)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        Process process;
        try
        {
            process = Process.GetProcessById(processId);
        }
        catch (ArgumentException)
        {
            // Not running (any more).
            return true;
        }

        using (process)
        {
            try
            {
                return process.WaitForExit(timeout);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // It ended between the look-up and the wait, or cannot be watched: nothing is left to wait for.
                return true;
            }
        }
    }
}
