using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// The folder of downloaded packs. A pack's file is named by its SHA-256 and appears only after its bytes were
/// verified; unfinished downloads carry a temporary suffix and are swept away when the cache is opened.
/// <para>
/// A file on disk can still change after it was written (a damaged disk, a hand edit that keeps the length), so
/// the cache trusts a file only once it hashed it in this process: the first <see cref="Contains"/> of each pack
/// hashes the file, and one that no longer matches its name is deleted and reported as not cached, to be
/// downloaded again. What was verified is remembered by this cache object, that is per asset system.
/// </para>
/// </summary>
internal sealed class PackCache
{
    public const string TemporarySuffix = ".part";

    /// <summary>Verification and replacement of one pack never overlap; packs of different stripes go in parallel.</summary>
    private readonly Lock[] _stripes = Enumerable.Range(0, 16).Select(_ => new Lock()).ToArray();
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly Lock _verifiedLock = new();
    private readonly Action<string>? _log;

    public PackCache(string folder, Action<string>? log = null)
    {
        Folder = folder;
        _log = log;
        // A file in the cache's place would fail every start and every download; it is moved aside instead.
        DataFolderRepair.EnsureFolder(folder, log);
    }

    /// <summary>Where the cache reports what it repaired or removed, if anywhere.</summary>
    public Action<string>? Log => _log;

    public string Folder { get; }

    public string PathOf(CatalogPack pack) => Path.Combine(Folder, pack.Sha256 + PackFormat.Extension);

    public string TemporaryPathFor(CatalogPack pack) =>
        Path.Combine(Folder, pack.Sha256 + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);

    /// <summary>
    /// True when the pack's file is present with the catalog's length and its SHA-256 matched in this process
    /// (hashed now on first use); a file that fails is deleted.
    /// </summary>
    public bool Contains(CatalogPack pack)
    {
        var path = PathOf(pack);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            // A folder under the pack's name would make every download of it fail when it is put in place.
            DataFolderRepair.MakeRoomForFile(path, _log);
            return false;
        }
        if (info.Length != pack.Size)
        {
            return false;
        }
        if (IsVerified(pack.Sha256))
        {
            return true;
        }
        lock (StripeOf(pack.Sha256))
        {
            return IsVerified(pack.Sha256) || Verify(path, pack.Sha256, pack.Name);
        }
    }

    /// <summary>Puts a freshly downloaded (and already hashed) file in place as the pack's verified file.</summary>
    public void Adopt(string temporary, CatalogPack pack)
    {
        lock (StripeOf(pack.Sha256))
        {
            DataFolderRepair.MakeRoomForFile(PathOf(pack), _log);
            File.Move(temporary, PathOf(pack), overwrite: true);
            lock (_verifiedLock)
            {
                _verified.Add(pack.Sha256);
            }
        }
    }

    /// <summary>Hashes every cached pack again, whatever was verified before; deletes those that fail.</summary>
    public PackVerification VerifyAll()
    {
        lock (_verifiedLock)
        {
            _verified.Clear();
        }
        var checkedCount = 0;
        long checkedBytes = 0;
        var removed = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + PackFormat.Extension))
        {
            var hash = Path.GetFileNameWithoutExtension(file);
            lock (StripeOf(hash))
            {
                long length;
                try
                {
                    length = new FileInfo(file).Length;
                }
                catch (IOException)
                {
                    continue;
                }
                checkedCount++;
                checkedBytes += length;
                if (!Verify(file, hash, hash))
                {
                    removed.Add(hash);
                }
            }
        }
        return new PackVerification(checkedCount, checkedBytes, removed);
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
            lock (StripeOf(hash))
            {
                var info = new FileInfo(file);
                var length = info.Exists ? info.Length : 0;
                Forget(hash);
                if (TryDelete(file))
                {
                    freed += length;
                }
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

    private bool Verify(string path, string hash, string name)
    {
        string actual;
        try
        {
            actual = ContentHash.OfFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"The cached pack '{name}' could not be read ({e.Message}); it counts as not cached.");
            return false;
        }
        if (actual == hash)
        {
            lock (_verifiedLock)
            {
                _verified.Add(hash);
            }
            return true;
        }
        Forget(hash);
        var deleted = TryDelete(path);
        _log?.Invoke($"The cached pack '{name}' no longer matches its SHA-256; it was {(deleted ? "deleted" : "set aside as not cached")} and will be downloaded again.");
        return false;
    }

    private bool IsVerified(string hash)
    {
        lock (_verifiedLock)
        {
            return _verified.Contains(hash);
        }
    }

    private void Forget(string hash)
    {
        lock (_verifiedLock)
        {
            _verified.Remove(hash);
        }
    }

    private Lock StripeOf(string hash) => _stripes[(StringComparer.Ordinal.GetHashCode(hash) & int.MaxValue) % _stripes.Length];
}
