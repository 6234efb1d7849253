using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// The folder of downloaded packs. A pack's file is named by its SHA-256 and appears only after its bytes were
/// verified, so any file found here under its final name is whole; unfinished downloads carry a temporary suffix and
/// are swept away when the cache is opened.
/// </summary>
internal sealed class PackCache
{
    public const string TemporarySuffix = ".part";

    public PackCache(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }

    public string PathOf(CatalogPack pack) => Path.Combine(Folder, pack.Sha256 + PackFormat.Extension);

    public string TemporaryPathFor(CatalogPack pack) =>
        Path.Combine(Folder, pack.Sha256 + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);

    /// <summary>True when the verified file of this pack is present with the catalog's length.</summary>
    public bool Contains(CatalogPack pack)
    {
        var info = new FileInfo(PathOf(pack));
        return info.Exists && info.Length == pack.Size;
    }

    /// <summary>Removes what an interrupted download left behind.</summary>
    public int RemoveUnfinished()
    {
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + TemporarySuffix))
        {
            TryDelete(file);
            removed++;
        }
        return removed;
    }

    /// <summary>Deletes every cached pack except those named in <paramref name="keep"/>; returns the bytes freed.</summary>
    public long Clear(IReadOnlySet<string> keep)
    {
        long freed = 0;
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + PackFormat.Extension))
        {
            var hash = Path.GetFileNameWithoutExtension(file);
            if (keep.Contains(hash))
            {
                continue;
            }
            var length = new FileInfo(file).Length;
            if (TryDelete(file))
            {
                freed += length;
            }
        }
        return freed;
    }

    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
