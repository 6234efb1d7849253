/*
 * Checks that a relaunched program waits for the process it replaces, but only up to a time limit.
 * Two tests call PreviousProcess.WaitForExit directly, and the third starts a headless host with
 * --wait-for-pid and reads the order of events from its log.
 */
using System.Diagnostics;
using Embervale.App;

namespace Embervale.App.Tests;

public sealed class RelaunchWaitTests : IDisposable
{
    private readonly TempFolder _folder = new("relaunch");

    public void Dispose() => _folder.Dispose();

    /// <summary>The first process of the system never ends: a stand-in for an old process that does not quit.</summary>
    private const int NeverEnding = 1;

    [Fact]
    public void AProcessThatIsGoneOrIsThisOneIsNotWaitedFor()
    {
        // True means there is nothing left to wait for. The five-minute limit would make a wrong
        // wait show up as a stalled test.
        Assert.True(PreviousProcess.WaitForExit(Environment.ProcessId, TimeSpan.FromMinutes(5)));
        Assert.True(PreviousProcess.WaitForExit(UnusedProcessId(), TimeSpan.FromMinutes(5)));
    }

    [Fact]
    public void AProcessThatDoesNotQuitIsWaitedForOnlyUntilTheTimeOut()
    {
        Assert.False(PreviousProcess.WaitForExit(NeverEnding, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void ARelaunchedProgramWaitsForTheOldProcessBeforeItsGameStarts()
    {
        var data = _folder.Combine("data");
        var options = AppOptions.Parse(["--headless", "--scene", "Showcase", "--frames", "1", "--data-dir", data, "--wait-for-pid", NeverEnding.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The timeout is shortened before Start, where the wait takes place.
        using (var host = new AppHost(options, TextWriter.Null) { PreviousProcessTimeout = TimeSpan.FromMilliseconds(50) })
        {
            host.Start();
            host.RunLoop();
        }

        // Read after the using block has disposed the host, so the log is complete.
        var log = File.ReadAllText(Path.Combine(data, "logs", "embervale.log"));
        var waited = log.IndexOf("did not quit within", StringComparison.Ordinal);
        Assert.True(waited >= 0, log);
        // The wait comes before the game's services, whose local server check must not see the old process.
        Assert.True(waited < log.IndexOf("Graphics:", StringComparison.Ordinal), log);
    }

    /// <summary>
    /// Counts up from a high number until no process in the current list has that id.
    /// </summary>
    private static int UnusedProcessId()
    {
        var used = Process.GetProcesses().Select(p => p.Id).ToHashSet();
        var id = 4_000_000;
        while (used.Contains(id))
        {
            id++;
        }

        return id;
    }
}
