using System.Diagnostics;
using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// Starts a new process of this program with the same arguments, then asks this one to quit. The new process is
/// told this one's id and waits for it to end before it starts, so it never finds this process's embedded server
/// (or anything else this process still holds) and loses it a moment later.
/// </summary>
public sealed class DesktopRelauncher : IProcessRelauncher
{
    /// <summary>The argument naming the process the new one waits for; the program reads it.</summary>
    public const string WaitForPidArgument = "--wait-for-pid";

    /// <summary>The program to start (the running one's by default).</summary>
    public Func<string?> ProgramPath { get; init; } = () => Environment.ProcessPath;

    /// <summary>This process's command line, its program first (the running one's by default).</summary>
    public Func<string[]> CommandLine { get; init; } = Environment.GetCommandLineArgs;

    public int ProcessId { get; init; } = Environment.ProcessId;

    /// <summary>Starts the new process; false or an exception when it could not be started.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = static start =>
    {
        using var process = Process.Start(start);
        return process is not null;
    };

    public void Relaunch()
    {
        var program = ProgramPath();
        if (string.IsNullOrEmpty(program))
        {
            LogUtil.Instance.Error("Relaunch failed: the program's path is unknown; start the game again by hand.");
            return;
        }

        var start = StartInfo(program, CommandLine(), ProcessId);
        try
        {
            if (!StartProcess(start))
            {
                LogUtil.Instance.Error("Relaunch failed: the new process did not start; start the game again by hand.");
                return;
            }

            LogUtil.Instance.Error($"Relaunching the game at {DateTime.Now:HH:mm:ss.fff}.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LogUtil.Instance.Error($"Relaunch failed ({e.Message}); start the game again by hand.");
            return;
        }

        Application.Quit();
    }

    /// <summary>The new process: the same program and arguments, told to wait for <paramref name="processId"/>.</summary>
    public static ProcessStartInfo StartInfo(string program, IReadOnlyList<string> commandLine, int processId)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Under "dotnet Embervale.dll" the first argument is the assembly the host must be given again.
        var first = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        for (var i = first; i < commandLine.Count; i++)
        {
            // A relaunched game relaunched again waits for its own predecessor only.
            if (commandLine[i] == WaitForPidArgument)
            {
                i++;
                continue;
            }

            start.ArgumentList.Add(commandLine[i]);
        }

        start.ArgumentList.Add(WaitForPidArgument);
        start.ArgumentList.Add(processId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return start;
    }
}
