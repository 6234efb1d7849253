using System.Collections.Frozen;
using System.Diagnostics;

namespace Embervale.Engine;

/// <summary>
/// Opens links with the desktop's opener (xdg-open, open, or the shell on Windows). The link is passed as one
/// argument, never through a shell, and only web and mail links are opened.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly FrozenSet<string> AllowedSchemes = new[] { "http", "https", "mailto" }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    public bool Open(Uri uri)
    {
        if (!uri.IsAbsoluteUri || !AllowedSchemes.Contains(uri.Scheme))
        {
            EngineLog.Warning($"Not opening a link with the scheme \"{uri.Scheme}\".");
            return false;
        }

        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                info.ArgumentList.Add(uri.AbsoluteUri);
            }

            info.RedirectStandardError = !OperatingSystem.IsWindows();
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"No desktop opener for links is available ({ex.Message}).");
            return false;
        }
    }
}
