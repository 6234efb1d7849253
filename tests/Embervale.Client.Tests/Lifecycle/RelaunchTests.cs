/*
 * Tests DesktopRelauncher with its program path, command line and process start replaced by
 * delegates, so no process is launched. Relaunch builds a ProcessStartInfo, passes it to
 * StartProcess and requests a quit only if the start succeeded. The ClientTestWorld supplies the
 * Runtime whose QuitRequested shows the outcome.
 */
using System.Diagnostics;
using Embervale.Client.Tests.Support;
using Managers;

namespace Embervale.Client.Tests.Lifecycle;

public sealed class RelaunchTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>The new process gets the same arguments and this process's id to wait for (once, however often it was relaunched).</summary>
    [Theory]
    [InlineData("/opt/embervale/Embervale", "/opt/embervale/Embervale --headless --data-dir /d", "--headless --data-dir /d --wait-for-pid 4242")]
    [InlineData("/usr/bin/dotnet", "/opt/embervale/Embervale.dll --headless", "/opt/embervale/Embervale.dll --headless --wait-for-pid 4242")]
    [InlineData("/opt/embervale/Embervale", "/opt/embervale/Embervale --wait-for-pid 17 --headless", "--headless --wait-for-pid 4242")]
    [InlineData("/opt/embervale/Embervale", "/opt/embervale/Embervale", "--wait-for-pid 4242")]
    public void TheNewProcessIsToldToWaitForThisOne(string program, string commandLine, string expected)
    {
        ProcessStartInfo? started = null;
        var relauncher = new DesktopRelauncher
        {
            ProgramPath = () => program,
            CommandLine = () => commandLine.Split(' '),
            ProcessId = 4242,
            StartProcess = start =>
            {
                started = start;
                // True reports a successful start, which is what permits the quit checked below.
                return true;
            },
        };

        relauncher.Relaunch();

        Assert.NotNull(started);
        Assert.Equal(program, started.FileName);
        // The first entry is dropped when it is the program itself, but kept under dotnet, which
        // needs the dll path. In the third row the old --wait-for-pid goes together with its 17,
        // and the new pair is added at the end.
        Assert.Equal(expected.Split(' '), started.ArgumentList);
        Assert.False(started.UseShellExecute);
        // This process quits only once the new one is on its way.
        Assert.True(_world.Runtime.QuitRequested);
    }

    /// <summary>
    /// The start is refused with false, throws, or has no program path to use; in each case the
    /// running process must stay.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("throws")]
    [InlineData("no-program")]
    public void ARelaunchThatCannotStartTheNewProcessKeepsThisOneRunning(string failure)
    {
        var relauncher = new DesktopRelauncher
        {
            ProgramPath = () => failure == "no-program" ? null : "/opt/embervale/Embervale",
            CommandLine = () => ["/opt/embervale/Embervale"],
            StartProcess = _ => failure == "throws" ? throw new System.ComponentModel.Win32Exception("no such file") : false,
        };

        // The exception of the "throws" row has to be handled inside Relaunch, or the test would
        // fail here.
        relauncher.Relaunch();

        Assert.False(_world.Runtime.QuitRequested);
    }
}
