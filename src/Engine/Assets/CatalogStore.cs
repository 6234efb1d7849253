using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// The last verified catalog of one remote load path, kept in the cache so the game starts offline. It is checked
/// against its signature again on every read: a stored catalog is trusted no more than a downloaded one.
/// </summary>
internal sealed class CatalogStore
{
    private readonly string _folder;
    private readonly Action<string>? _log;

    public CatalogStore(string cacheFolder, string remoteLoadPath, Action<string>? log = null)
    {
        var key = ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(remoteLoadPath))[..16];
        _folder = Path.Combine(cacheFolder, "catalogs", key);
        _log = log;
    }

    public CatalogIndex? TryLoad(string publicKey)
    {
        var catalogPath = Path.Combine(_folder, CatalogFiles.CatalogName);
        var signaturePath = Path.Combine(_folder, CatalogFiles.SignatureName);
        if (!File.Exists(catalogPath) || !File.Exists(signaturePath))
        {
            return null;
        }
        try
        {
            return Verify(File.ReadAllBytes(catalogPath), File.ReadAllBytes(signaturePath), publicKey, catalogPath);
        }
        catch (Exception e) when (e is CatalogException or IOException or UnauthorizedAccessException)
        {
            // A stored catalog that no longer verifies (or cannot be read) is ignored and fetched again.
            return null;
        }
    }

    /// <summary>
    /// Keeps a verified catalog for the next start. A store that cannot be written only costs the next start a
    /// download, so it is reported rather than failing the catalog just fetched.
    /// </summary>
    public void Save(byte[] catalog, byte[] signature)
    {
        try
        {
            DataFolderRepair.EnsureFolder(Path.GetDirectoryName(_folder)!, _log);
            DataFolderRepair.EnsureFolder(_folder, _log);
            Replace(Path.Combine(_folder, CatalogFiles.SignatureName), signature);
            Replace(Path.Combine(_folder, CatalogFiles.CatalogName), catalog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"The catalog could not be kept in {_folder} ({e.Message}); the next start fetches it again.");
        }
    }

    public static CatalogIndex Verify(byte[] catalog, byte[] signature, string publicKey, string source)
    {
        CatalogSignature.Verify(catalog, signature, publicKey, source);
        return new CatalogIndex(CatalogReader.Parse(catalog, source), ContentHash.Of(catalog));
    }

    private void Replace(string path, byte[] bytes)
    {
        var temporary = path + PackCache.TemporarySuffix;
        DataFolderRepair.MakeRoomForFile(temporary, _log);
        DataFolderRepair.MakeRoomForFile(path, _log);
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
