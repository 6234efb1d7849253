using System.Diagnostics;
using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>Starts a new process of this program with the same arguments, then asks this one to quit.</summary>
public sealed class DesktopRelauncher : IProcessRelauncher
{
    public void Relaunch()
    {
        var program = Environment.ProcessPath;
        if (string.IsNullOrEmpty(program))
        {
            LogUtil.Instance.Error("Relaunch failed: the program's path is unknown; start the game again by hand.");
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        var args = Environment.GetCommandLineArgs();
        // Under "dotnet Embervale.dll" the first argument is the assembly the host must be given again.
        int first = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        for (int i = first; i < args.Length; i++)
        {
            start.ArgumentList.Add(args[i]);
        }
        try
        {
            Process.Start(start);
            LogUtil.Instance.Error($"Relaunching the game at {DateTime.Now:HH:mm:ss.fff}.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogUtil.Instance.Error($"Relaunch failed ({e.Message}); start the game again by hand.");
            return;
        }
        Application.Quit();
    }
}
