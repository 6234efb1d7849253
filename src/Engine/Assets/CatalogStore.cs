using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// The last verified catalog of one remote load path, kept in the cache so the game starts offline. It is checked
/// against its signature again on every read: a stored catalog is trusted no more than a downloaded one.
/// </summary>
internal sealed class CatalogStore
{
    private readonly string _folder;

    public CatalogStore(string cacheFolder, string remoteLoadPath)
    {
        var key = ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(remoteLoadPath))[..16];
        _folder = Path.Combine(cacheFolder, "catalogs", key);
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
        catch (CatalogException)
        {
            // A stored catalog that no longer verifies is ignored and fetched again.
            return null;
        }
    }

    public void Save(byte[] catalog, byte[] signature)
    {
        Directory.CreateDirectory(_folder);
        Replace(Path.Combine(_folder, CatalogFiles.SignatureName), signature);
        Replace(Path.Combine(_folder, CatalogFiles.CatalogName), catalog);
    }

    public static CatalogIndex Verify(byte[] catalog, byte[] signature, string publicKey, string source)
    {
        CatalogSignature.Verify(catalog, signature, publicKey, source);
        return new CatalogIndex(CatalogReader.Parse(catalog, source), ContentHash.Of(catalog));
    }

    private static void Replace(string path, byte[] bytes)
    {
        var temporary = path + PackCache.TemporarySuffix;
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
