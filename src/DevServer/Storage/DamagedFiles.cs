namespace Embervale.DevServer.Storage;

/// <summary>Moves a damaged database (or a file or folder in its way) to a free "{name}.damaged-{n}" beside it, never deleting it.</summary>
internal static class DamagedFiles
{
    public const string Suffix = ".damaged-";

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>Moves the file or folder at <paramref name="path"/> aside; returns where it went.</summary>
    public static string KeepAside(string path)
    {
        var aside = FreeName(path);
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return aside;
    }

    /// <summary>Moves the database and its journal files aside under one number, so they stay a matching set.</summary>
    public static string KeepDatabaseAside(string path)
    {
        var aside = FreeName(path);
        File.Move(path, aside);
        foreach (var suffix in JournalSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    private static string FreeName(string path)
    {
        for (var n = 1; ; n++)
        {
            var candidate = path + Suffix + n;
            if (!File.Exists(candidate) && !Directory.Exists(candidate) && !File.Exists(candidate + "-wal"))
            {
                return candidate;
            }
        }
    }
}
