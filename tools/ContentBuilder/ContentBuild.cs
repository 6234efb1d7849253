/*
 * Run reads the manifest, makes a PackContents for each pack and lets Expand fill them, and the
 * shared list of entries, asset by asset. Packs are serialised and hashed before the catalog,
 * because the catalog lists their hashes and its build id is derived from them. Write then
 * compares the result with the output folder, replaces what differs and finally deletes packs the
 * catalog no longer names. Faults found while expanding the sources stop the build before the
 * output folder is touched.
 */
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder;

/// <summary>
/// Turns a content folder into a signed catalog and packs. The output depends only on the sources (files are taken in
/// ordinal path order, packs carry no times), and files whose bytes would not change are left untouched.
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// The member type for each bundle kind when the asset states none; a kind missing here must
    /// come with its own memberType, or AddBundle throws.
    /// </summary>
    private static readonly Dictionary<string, string> BundleMemberTypes = new(StringComparer.Ordinal)
    {
        ["TextBundle"] = "Text",
        ["TemplateBundle"] = "Template",
        ["LocalizationBundle"] = "Settings",
        ["SettingsBundle"] = "Settings",
        ["TextureBundle"] = "Texture",
        ["MaterialBundle"] = "Settings",
        ["ModelBundle"] = "Bytes",
    };

    public static BuildResult Run(BuilderOptions options, ContentSigningSettings signing)
    {
        // Checked first, so a missing key stops the build before any source is read.
        if (string.IsNullOrWhiteSpace(signing.PrivateKey))
        {
            throw new BuildException($"No {ContentSigningSettings.PrivateKeyName} is configured: set it in config/development.json " +
                                     $"or in the environment variable EMBERVALE_{ContentSigningSettings.PrivateKeyName.ToUpperInvariant()}.");
        }
        // Made absolute because ResolveInside compares full paths by their beginning.
        var source = Path.GetFullPath(options.Source);
        var manifest = ManifestReader.Read(Path.Combine(source, ContentManifest.FileName));
        var contents = manifest.Packs.ToDictionary(p => p.Name, p => new PackContents(p), StringComparer.Ordinal);
        var entries = new List<CatalogEntry>();
        foreach (var asset in manifest.Assets)
        {
            Expand(asset, source, contents[asset.Pack], entries);
        }
        // Serialised only once all assets are expanded, since several may add to the same pack.
        // The list keeps the manifest's order, and Write pairs these bytes with catalog.Packs by
        // index.
        var packBytes = manifest.Packs.Select(p => (p, PackWriter.Write(contents[p.Name].Items))).ToList();
        var packs = packBytes.Select(p => Describe(p.p, p.Item2)).ToList();
        var catalog = new ContentCatalog(options.Bundle, BuildIdOf(options.Bundle, packs), packs, entries);
        var catalogBytes = CatalogWriter.Serialize(catalog);
        // The builder's own output has to pass the client's checks; a fault here is a builder fault, caught before shipping.
        CatalogReader.Parse(catalogBytes, ContentManifest.FileName + " (as built)");
        return Write(options.BundleFolder, catalog, catalogBytes, packBytes.Select(p => p.Item2).ToList(), signing.PrivateKey);
    }

    private static void Expand(ManifestAsset asset, string source, PackContents pack, List<CatalogEntry> entries)
    {
        // The first case that fits wins: generated art, a single file, one entry for each file of
        // a folder, and otherwise a bundle.
        if (asset.Generate is { } recipe)
        {
            Add(asset, asset.Address, GeneratedArt.Make(recipe, asset.Place), pack, entries);
        }
        else if (asset.File is { } file)
        {
            Add(asset, asset.Address, ReadSource(ResolveFile(source, file, asset.Place), asset.Place), pack, entries);
        }
        else if (asset.Each)
        {
            foreach (var (relative, full) in FolderFiles(source, asset))
            {
                // For icons/a.png, {file} becomes icons/a.png and {stem} becomes icons/a:
                // subfolders stay in the address.
                var address = asset.Address.Replace("{file}", relative, StringComparison.Ordinal)
                    .Replace("{stem}", StripExtension(relative), StringComparison.Ordinal);
                Add(asset, address, ReadSource(full, asset.Place), pack, entries);
            }
        }
        else
        {
            AddBundle(asset, source, pack, entries);
        }
    }

    private static void AddBundle(ManifestAsset asset, string source, PackContents pack, List<CatalogEntry> entries)
    {
        // A memberType given by the asset takes precedence over the table.
        var memberType = asset.MemberType ?? (BundleMemberTypes.TryGetValue(asset.Type, out var known) ? known
            : throw new BuildException($"{asset.Place}.type '{asset.Type}' is not a known bundle kind; give \"memberType\" for a folder bundle."));
        var members = new List<BundleMember>();
        foreach (var (relative, full) in FolderFiles(source, asset))
        {
            // The name drops folder and extension, so a/x.lua and b/x.lua clash even though their
            // paths differ.
            var name = StripExtension(Path.GetFileName(relative));
            if (members.Any(m => m.Name == name))
            {
                throw new BuildException($"{asset.Place}: two files in '{asset.Folder}' have the object name '{name}'; names in a bundle are keys and must be unique.");
            }
            // Members are stored in the pack under the bundle's address plus their relative path.
            // They get no catalog entry; the bundle document leads to them.
            var item = asset.Address + "/" + relative;
            pack.Add(item, ReadSource(full, asset.Place), asset.Place);
            members.Add(new BundleMember(name, item));
        }
        var document = new BundleDocument(memberType, [asset.Folder!], members);
        // The document is the bundle's only catalog entry.
        Add(asset, asset.Address, document.Serialize(), pack, entries);
    }

    private static void Add(ManifestAsset asset, string address, byte[] bytes, PackContents pack, List<CatalogEntry> entries)
    {
        // The entries of all packs share this list, so an address is unique across the whole
        // catalog and not just within its pack.
        if (entries.Any(e => e.Address == address))
        {
            throw new BuildException($"{asset.Place}: the address '{address}' is given by an earlier asset too.");
        }
        pack.Add(address, bytes, asset.Place);
        // The address is given twice: once as the public address and once as the item's key in the
        // pack, which must match the pack.Add above.
        entries.Add(new CatalogEntry(address, asset.Labels, asset.Type, asset.Pack, address));
    }

    /// <summary>
    /// Lists matching files at any depth with forward slashes in their relative paths. Distinct
    /// drops a file that two patterns match, and the ordinal sort keeps the order independent of
    /// file system and locale.
    /// </summary>
    private static IEnumerable<(string Relative, string Full)> FolderFiles(string source, ManifestAsset asset)
    {
        var folder = ResolveInside(source, asset.Folder!, asset.Place + ".folder");
        if (!Directory.Exists(folder))
        {
            throw new BuildException($"{asset.Place}.folder '{asset.Folder}' does not exist under {source}.");
        }
        // A bundle may gather several kinds of file ("*.lua;*.pb": the code with its binary schema).
        return asset.Pattern.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .SelectMany(pattern => Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories))
            .Distinct(StringComparer.Ordinal)
            .Select(full => (Path.GetRelativePath(folder, full).Replace('\\', '/'), full))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Relative files stay inside the content folder; absolute ones are allowed for fonts installed by the system.</summary>
    private static string ResolveFile(string source, string file, string place) =>
        Path.IsPathRooted(file) ? file : ResolveInside(source, file, place + ".file");

    private static string ResolveInside(string source, string relative, string place)
    {
        var full = Path.GetFullPath(Path.Combine(source, relative));
        // The added separator stops a sibling such as /content-old from passing as part of
        // /content; the folder itself is accepted. GetFullPath has already resolved any .. parts.
        if (!full.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != source)
        {
            throw new BuildException($"{place} '{relative}' leaves the content folder {source}.");
        }
        return full;
    }

    private static byte[] ReadSource(string path, string place)
    {
        try
        {
            // A missing file or folder raises an IOException too, so it also ends as a
            // BuildException naming the place in the manifest.
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"{place}: cannot read {path} ({e.Message}). System fonts come from Debian packages " +
                                     "(fonts-dejavu-core, fonts-droid-fallback); install them with tools/scripts/system-packages.sh.", e);
        }
    }

    private static string StripExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        var slash = path.LastIndexOf('/');
        // The dot must come after the first character of the last path part: a.b.txt gives a.b,
        // while .hidden and dir.x/readme stay whole.
        return dot > slash + 1 ? path[..dot] : path;
    }

    private static CatalogPack Describe(ManifestPack pack, byte[] bytes)
    {
        // With the hash in the file name, changed content gets a new name and the previous pack
        // file becomes stale.
        var hash = ContentHash.Of(bytes);
        return new CatalogPack(pack.Name, $"{pack.Name}_{hash}{PackFormat.Extension}", bytes.LongLength, hash, pack.Dependencies);
    }

    private static string BuildIdOf(int bundle, IEnumerable<CatalogPack> packs)
    {
        // Built from the bundle number and each pack's name and hash in manifest order, so equal
        // input gives an equal id. The first 16 characters of the hash are kept.
        var text = bundle + "\n" + string.Join("\n", packs.Select(p => p.Name + ":" + p.Sha256));
        return ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(text))[..16];
    }

    /// <summary>
    /// Packs are written first and stale ones deleted last. As pack names contain their hash, the
    /// packs of the earlier catalog remain in place until the new catalog has been written.
    /// </summary>
    private static BuildResult Write(string folder, ContentCatalog catalog, byte[] catalogBytes, List<byte[]> packBytes, string privateKey)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var kept = new List<string>();
        for (var i = 0; i < catalog.Packs.Count; i++)
        {
            var pack = catalog.Packs[i];
            var path = Path.Combine(folder, pack.Path);
            if (IsSameFile(path, pack))
            {
                kept.Add(pack.Path);
                continue;
            }
            WriteAtomically(path, packBytes[i]);
            written.Add(pack.Path);
        }
        var catalogPath = Path.Combine(folder, CatalogFiles.CatalogName);
        var signaturePath = Path.Combine(folder, CatalogFiles.SignatureName);
        // Settled before anything is written, because the signature step, the catalog write and
        // the result all depend on it.
        var catalogChanged = !FileHolds(catalogPath, catalogBytes);
        using (var key = CatalogSignature.ImportPrivateKey(privateKey))
        {
            // Taken from the private key in use, so a signature made with a different key fails
            // the check and is replaced even if the catalog is unchanged.
            var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            // ECDSA signatures differ on every signing; an existing one that still verifies is kept so unchanged builds stay unchanged.
            if (catalogChanged || !File.Exists(signaturePath) ||
                !CatalogSignature.IsValid(catalogBytes, File.ReadAllBytes(signaturePath), publicKey))
            {
                WriteAtomically(signaturePath, CatalogSignature.Sign(catalogBytes, privateKey));
            }
        }
        if (catalogChanged)
        {
            WriteAtomically(catalogPath, catalogBytes);
        }
        var hashPath = Path.Combine(folder, CatalogFiles.HashName);
        var hashBytes = CatalogFiles.HashFileBytes(catalogBytes);
        // Compared separately from the catalog, so a lost or altered hash file is restored even
        // when the catalog stays.
        if (!FileHolds(hashPath, hashBytes))
        {
            WriteAtomically(hashPath, hashBytes);
        }
        var removed = RemoveStalePacks(folder, catalog);
        return new BuildResult(folder, catalog, written, kept, removed, catalogChanged);
    }

    private static List<string> RemoveStalePacks(string folder, ContentCatalog catalog)
    {
        var current = catalog.Packs.Select(p => p.Path).ToHashSet(StringComparer.Ordinal);
        var removed = new List<string>();
        // Order reads the whole listing before the loop begins, so deleting does not disturb the
        // enumeration. Subfolders are not searched.
        foreach (var file in Directory.EnumerateFiles(folder, "*" + PackFormat.Extension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (!current.Contains(name))
            {
                File.Delete(file);
                removed.Add(name);
            }
        }
        return removed;
    }

    private static bool IsSameFile(string path, CatalogPack pack)
    {
        var info = new FileInfo(path);
        // The length is compared first, so a file of another size is never hashed.
        return info.Exists && info.Length == pack.Size && ContentHash.OfFile(path) == pack.Sha256;
    }

    private static bool FileHolds(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file lies in the same folder, so the move is a rename and a reader does
        // not see a half-written file under the final name. One left by an aborted run is
        // overwritten next time.
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
