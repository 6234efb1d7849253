using System.Collections.Frozen;
using System.Diagnostics;

namespace Embervale.Engine;

/// <summary>
/// Opens links with the desktop's opener (xdg-open, open, or the shell on Windows). The link is passed as one
/// argument, never through a shell. Web and mail links are opened; a file link only when it names the share
/// outbox, a folder inside it or a picture or text file inside it, after "..", links and junctions are resolved.
/// Every other link is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly FrozenSet<string> AllowedSchemes = new[] { "http", "https", "mailto" }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    // What the share outbox holds; anything the desktop might run instead of show (scripts, launchers) stays shut.
    private static readonly FrozenSet<string> OpenableFileKinds = new[] { ".png", ".gif", ".jpg", ".jpeg", ".txt" }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    private static readonly StringComparison PathComparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private const int MaxLinkDepth = 32;

    private readonly Func<string> _outbox;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="outbox">The folder file links may point into (the runtime's share outbox when not given).</param>
    /// <param name="start">Starts the opener (tests record it instead).</param>
    public DesktopUrlOpener(Func<string>? outbox = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _outbox = outbox ?? (() => Application.ShareOutboxPath);
        _start = start ?? StartProcess;
    }

    public bool Open(Uri uri)
    {
        if (!uri.IsAbsoluteUri)
        {
            EngineLog.Warning("Not opening a relative link.");
            return false;
        }

        string target;
        if (uri.IsFile)
        {
            if (OutboxPath(uri) is not { } path)
            {
                EngineLog.Warning("Not opening a file link outside the share outbox.");
                return false;
            }

            target = path;
        }
        else if (AllowedSchemes.Contains(uri.Scheme))
        {
            target = uri.AbsoluteUri;
        }
        else
        {
            EngineLog.Warning($"Not opening a link with the scheme \"{uri.Scheme}\".");
            return false;
        }

        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(target) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                info.ArgumentList.Add(target);
            }

            info.RedirectStandardError = !OperatingSystem.IsWindows();
            return _start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"No desktop opener for links is available ({ex.Message}).");
            return false;
        }
    }

    /// <summary>
    /// The real path a file link names when that is the outbox, a folder inside it or an openable file inside it;
    /// null for anything else (another host, a query, a missing entry, an escape through "..", a link or a junction).
    /// </summary>
    public string? OutboxPath(Uri uri)
    {
        if (!uri.IsAbsoluteUri || !uri.IsFile || uri.IsUnc || !string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return null;
        }

        try
        {
            var outbox = RealPath(Path.GetFullPath(_outbox()));
            var target = RealPath(Path.GetFullPath(uri.LocalPath));
            if (outbox is null || target is null || !Inside(target, outbox))
            {
                return null;
            }

            if (Directory.Exists(target))
            {
                return target;
            }

            return File.Exists(target) && OpenableFileKinds.Contains(Path.GetExtension(target)) ? target : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool Inside(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(folder);
        var full = Path.TrimEndingDirectorySeparator(path);
        return string.Equals(full, root, PathComparison)
            || full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison);
    }

    /// <summary>The path with every link along it replaced by where it leads; null when a link leads nowhere or round in a circle.</summary>
    private static string? RealPath(string full, int depth = 0)
    {
        if (depth > MaxLinkDepth)
        {
            return null;
        }

        var root = Path.GetPathRoot(full)!;
        var real = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(real, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.Exists && entry.LinkTarget is not null)
            {
                if (entry.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true } resolved)
                {
                    return null;
                }

                // The link's own target may sit behind further links higher up its path.
                next = RealPath(Path.GetFullPath(resolved.FullName), depth + 1);
                if (next is null)
                {
                    return null;
                }
            }

            real = next;
        }

        return real;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
