/*
 * Builds small content bundles on disk for the asset tests. Callers describe packs with the Text,
 * Blob and Bundle helpers and pass them to Write, which stores each pack under a name holding its
 * hash and then has WriteCatalog add the catalog, its hash file and its signature. The signature
 * uses the shared key pair in Keys, so an asset system under test has to be given that public key.
 */
using System.Text;
using Embervale.Contracts.Content;

namespace Embervale.Engine.Tests.Assets;

/// <summary>Writes a signed content bundle (catalog, hash, signature and packs) the way the content builder lays it out.</summary>
public static class TestBundle
{
    /// <summary>
    /// Created once per test run, so bundles written by different tests verify against the same
    /// public key.
    /// </summary>
    public static readonly (string PrivateKey, string PublicKey) Keys = CatalogSignature.CreateKeyPair();

    /// <summary>
    /// A Type that starts with # marks an item that is packed but gets no catalog entry, so it
    /// cannot be looked up there by address.
    /// </summary>
    public sealed record Asset(string Address, string Type, string[] Labels, byte[] Bytes);

    public sealed record Pack(string Name, string[] Dependencies, params Asset[] Assets);

    public static Asset Text(string address, string text, params string[] labels) => new(address, "Text", labels, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The seed fixes the bytes, so the same arguments give the same content on each call.
    /// </summary>
    public static Asset Blob(string address, int size, int seed, params string[] labels)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return new Asset(address, "Bytes", labels, bytes);
    }

    /// <summary>Writes the bundle into <paramref name="folder"/> (replacing an earlier one) and returns its catalog.</summary>
    public static ContentCatalog Write(string folder, int bundle, params Pack[] packs)
    {
        Directory.CreateDirectory(folder);
        // Pack names contain their hash, so changed content would otherwise leave the earlier pack
        // files lying beside the new ones.
        foreach (var old in Directory.GetFiles(folder))
        {
            File.Delete(old);
        }
        var catalogPacks = new List<CatalogPack>();
        var entries = new List<CatalogEntry>();
        foreach (var pack in packs)
        {
            var items = new List<KeyValuePair<string, byte[]>>();
            foreach (var asset in pack.Assets)
            {
                // Added before the type check, so hidden members still reach the pack file.
                items.Add(new(asset.Address, asset.Bytes));
                if (asset.Type.StartsWith('#'))
                {
                    continue;
                }
                entries.Add(new CatalogEntry(asset.Address, asset.Labels, asset.Type, pack.Name, asset.Address));
            }
            var bytes = PackWriter.Write(items);
            // Hash and size are taken from the finished pack bytes, the same bytes that are
            // written, so the catalog entry matches the file.
            var hash = ContentHash.Of(bytes);
            var path = $"{pack.Name}_{hash}.pack";
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            catalogPacks.Add(new CatalogPack(pack.Name, path, bytes.Length, hash, pack.Dependencies));
        }
        var catalog = new ContentCatalog(bundle, "test-" + bundle, catalogPacks, entries);
        WriteCatalog(folder, catalog);
        return catalog;
    }

    public static void WriteCatalog(string folder, ContentCatalog catalog)
    {
        // Serialized once, because the hash file and the signature must cover exactly the bytes
        // stored as the catalog.
        var catalogBytes = CatalogWriter.Serialize(catalog);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.CatalogName), catalogBytes);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.HashName), CatalogFiles.HashFileBytes(catalogBytes));
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.SignatureName), CatalogSignature.Sign(catalogBytes, Keys.PrivateKey));
    }

    /// <summary>Writes a pack holding a bundle document and its members.</summary>
    public static Asset Bundle(string address, string type, string memberType, IReadOnlyList<(string Name, byte[] Bytes)> members, out Asset[] memberItems, params string[] labels)
    {
        // Nothing is written here: the caller must put the returned asset and the memberItems into
        // a pack. A member "a" of the address "Icons" is referred to as "Icons/a".
        var document = new BundleDocument(memberType, ["folder"], members.Select(m => new BundleMember(m.Name, address + "/" + m.Name)).ToList());
        // The address must be built as in the document above, or the bundle would point at items
        // the pack does not hold.
        memberItems = members.Select(m => new Asset(address + "/" + m.Name, "#member", [], m.Bytes)).ToArray();
        return new Asset(address, type, labels, document.Serialize());
    }
}
