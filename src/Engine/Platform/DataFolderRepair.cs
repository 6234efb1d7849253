namespace Embervale.Engine;

/// <summary>
/// Gets a damaged part of the data folder out of the way so the start goes on: a folder where a file belongs, a
/// file where a folder belongs, a file that cannot be read. The part is renamed to the first free
/// "{name}.damaged-{n}" beside it rather than deleted, so whatever it held can still be looked at.
/// </summary>
public static class DataFolderRepair
{
    public const string DamagedSuffix = ".damaged-";

    private const int MostNumberedCopies = 100;

    /// <summary>
    /// Renames the file or folder at <paramref name="path"/> to a free ".damaged-{n}" sibling and reports it
    /// through <paramref name="log"/>; returns the new path, or null when nothing was there or it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, Action<string>? log)
    {
        var isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path))
        {
            return null;
        }

        var aside = FreeSibling(path);
        try
        {
            if (isFolder)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{path} is damaged and could not be moved aside ({ex.Message}).");
            return null;
        }

        log?.Invoke($"{path} was damaged (a {(isFolder ? "folder" : "file")} that cannot be used there); it was kept as {aside}.");
        return aside;
    }

    /// <summary>Makes sure no folder sits where the file <paramref name="path"/> belongs; true when the place is free for a file.</summary>
    public static bool MakeRoomForFile(string path, Action<string>? log)
        => !Directory.Exists(path) || KeepAside(path, log) is not null;

    /// <summary>Makes the folder <paramref name="path"/> (and its parents), first moving aside a file that sits in its place.</summary>
    public static void EnsureFolder(string path, Action<string>? log)
    {
        if (File.Exists(path))
        {
            KeepAside(path, log);
        }

        Directory.CreateDirectory(path);
    }

    private static string FreeSibling(string path)
    {
        for (var n = 1; n <= MostNumberedCopies; n++)
        {
            var candidate = path + DamagedSuffix + n;
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        // A folder that keeps breaking the same way fills its numbers; a unique name still keeps the part.
        return path + DamagedSuffix + Guid.NewGuid().ToString("N");
    }
}
