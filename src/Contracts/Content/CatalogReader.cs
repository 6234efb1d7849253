/*
 * Turns catalog bytes into a ContentCatalog in one pass from the root down: Parse builds the JSON
 * document, Read checks the header values, and ReadPacks then ReadEntries build the lists. Packs
 * come first because entries are checked against their names. Small typed getters fetch each value
 * and check its kind, while a CatalogPlace travels along to say where a fault lies. The first
 * fault found ends the read through an exception made by Fail, so no partly filled catalog is
 * returned.
 */
using System.Text.Json;

namespace Embervale.Contracts.Content;

/// <summary>
/// Reads catalog.json and checks it as a whole: a catalog with any fault is refused entirely, so a client never acts
/// on half of a broken build.
/// </summary>
public static class CatalogReader
{
    /// <summary>Parses and validates catalog bytes; <paramref name="source"/> names the file in error messages.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> bytes, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw Fail(source, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", "is not valid JSON (" + e.Message + ")");
        }
        // The elements are views into this document, so Read has to finish and copy out its
        // strings and numbers before the document is disposed.
        using (document)
        {
            return Read(document.RootElement, source);
        }
    }

    /// <summary>
    /// Reads the whole file, then parses it with the path as the source name. Input/output and
    /// access failures are rethrown as CatalogException, so a caller can handle an unreadable file
    /// like an invalid one.
    /// </summary>
    public static ContentCatalog ParseFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogException($"{path}: cannot be read ({e.Message}); check that the content build is complete.", e);
        }
        return Parse(bytes, path);
    }

    private static ContentCatalog Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, "$", "must be a JSON object");
        }
        // The format is checked before any other member, so a catalog of another format is
        // reported as that and not as a list of missing or odd fields.
        var format = Int(root, "format", new CatalogPlace("$.format"), source);
        if (format != ContentCatalog.CurrentFormat)
        {
            throw Fail(source, "$.format", $"is {format}; this client reads format {ContentCatalog.CurrentFormat}");
        }
        var bundle = Int(root, "bundle", new CatalogPlace("$.bundle"), source);
        if (bundle < 0)
        {
            throw Fail(source, "$.bundle", "must not be negative");
        }
        var buildId = Text(root, "buildId", new CatalogPlace("$.buildId"), source);
        var packs = ReadPacks(Array(root, "packs", new CatalogPlace("$.packs"), source), source);
        var entries = ReadEntries(Array(root, "entries", new CatalogPlace("$.entries"), source), packs, source);
        return new ContentCatalog(bundle, buildId, packs, entries);
    }

    private static List<CatalogPack> ReadPacks(JsonElement array, string source)
    {
        var packs = new List<CatalogPack>();
        // Names and paths are compared by exact character codes, so "Ui" and "ui" count as two
        // names. The sets also spot duplicates without rescanning the list.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var place = new CatalogPlace("$.packs", index);
            RequireObject(item, place, source);
            var name = Text(item, "name", place.With("name"), source);
            if (!names.Add(name))
            {
                throw Fail(source, place.With("name"), $"'{name}' names a second pack of the same name");
            }
            var path = Text(item, "path", place.With("path"), source);
            CheckPackPath(path, place.With("path"), source);
            if (!paths.Add(path))
            {
                throw Fail(source, place.With("path"), $"'{path}' is the file of another pack too");
            }
            var size = Long(item, "size", place.With("size"), source);
            if (size < 0)
            {
                throw Fail(source, place.With("size"), $"is {size}; a size must not be negative");
            }
            var sha = Text(item, "sha256", place.With("sha256"), source);
            if (!ContentHash.IsValid(sha))
            {
                throw Fail(source, place.With("sha256"), "must be 64 lower-case hexadecimal digits");
            }
            var dependencies = Texts(item, "dependencies", place.With("dependencies"), source);
            packs.Add(new CatalogPack(name, path, size, sha, dependencies));
            index++;
        }
        // Dependencies are checked in a second pass, once all names are known, so a pack may
        // depend on one listed after it. A pack naming itself is refused. A fault in the second
        // dependency of the third pack is reported at $.packs[2].dependencies[1].
        for (var i = 0; i < packs.Count; i++)
        {
            for (var d = 0; d < packs[i].Dependencies.Count; d++)
            {
                var dependency = packs[i].Dependencies[d];
                if (!names.Contains(dependency) || dependency == packs[i].Name)
                {
                    throw Fail(source, new CatalogPlace("$.packs", i, "dependencies", d), $"'{dependency}' is not another pack of this catalog");
                }
            }
        }
        return packs;
    }

    private static List<CatalogEntry> ReadEntries(JsonElement array, List<CatalogPack> packs, string source)
    {
        // Several entries may use the same pack, and even the same item in it; only the address
        // has to be unique. The item name is checked just for being non-empty, since the catalog
        // does not list what a pack contains.
        var packNames = new HashSet<string>(packs.Select(p => p.Name), StringComparer.Ordinal);
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<CatalogEntry>();
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var place = new CatalogPlace("$.entries", index);
            RequireObject(item, place, source);
            var address = Text(item, "address", place.With("address"), source);
            if (!addresses.Add(address))
            {
                throw Fail(source, place.With("address"), $"'{address}' is the address of an earlier entry too");
            }
            var labels = Texts(item, "labels", place.With("labels"), source);
            var type = Text(item, "type", place.With("type"), source);
            var pack = Text(item, "pack", place.With("pack"), source);
            if (!packNames.Contains(pack))
            {
                throw Fail(source, place.With("pack"), $"'{pack}' names no pack of this catalog");
            }
            var name = Text(item, "item", place.With("item"), source);
            entries.Add(new CatalogEntry(address, labels, type, pack, name));
            index++;
        }
        return entries;
    }

    /// <summary>A pack's file must stay inside the bundle folder: one plain file name, nothing that climbs or roots.</summary>
    private static void CheckPackPath(string path, CatalogPlace place, string source)
    {
        // Both slashes and the colon are tested by hand because what counts as a separator or a
        // rooted path differs between platforms; "a\b" is refused on Linux too.
        if (path.Contains('/') || path.Contains('\\') || path.Contains(':') || Path.IsPathRooted(path))
        {
            throw Fail(source, place, $"'{path}' must be a plain file name inside the bundle folder (no separators, no absolute path)");
        }
        // Two dots are refused anywhere in the name, so "a..b" fails as well as "..", while a
        // single dot inside a name such as "ui.pack" passes.
        if (path == "." || path.Contains("..", StringComparison.Ordinal) || path.Any(char.IsControl))
        {
            throw Fail(source, place, $"'{path}' must be a plain file name inside the bundle folder (no '..')");
        }
    }

    /// <summary>
    /// Has to run before the getters are used on an array element, because looking up a property on
    /// a non-object throws InvalidOperationException instead of a catalog error.
    /// </summary>
    private static void RequireObject(JsonElement item, CatalogPlace place, string source)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, place, "must be a JSON object");
        }
    }

    /// <summary>
    /// A property whose value is JSON null counts as present here; the caller's kind check then
    /// refuses it with its own message.
    /// </summary>
    private static JsonElement Member(JsonElement parent, string name, CatalogPlace place, string source)
    {
        if (!parent.TryGetProperty(name, out var value))
        {
            throw Fail(source, place, "is missing");
        }
        return value;
    }

    /// <summary>
    /// A wrong kind, a null and an empty string all give the same error. Text made only of spaces
    /// is accepted and returned untrimmed.
    /// </summary>
    private static string Text(JsonElement parent, string name, CatalogPlace place, string source)
    {
        var value = Member(parent, name, place, source);
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.IsNullOrEmpty(text))
        {
            throw Fail(source, place, "must be a non-empty string");
        }
        return text;
    }

    private static int Int(JsonElement parent, string name, CatalogPlace place, string source)
    {
        var value = Member(parent, name, place, source);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 2147483648, so fractions and overflow are refused rather than rounded
        // or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw Fail(source, place, "must be a 32-bit integer");
        }
        return number;
    }

    /// <summary>
    /// Works as Int does, but in 64 bits, so a pack size of 2147483648 bytes or more can still be
    /// read.
    /// </summary>
    private static long Long(JsonElement parent, string name, CatalogPlace place, string source)
    {
        var value = Member(parent, name, place, source);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
        {
            throw Fail(source, place, "must be a 64-bit integer");
        }
        return number;
    }

    /// <summary>
    /// The array must be present but may be empty, so a catalog with no packs and no entries
    /// passes.
    /// </summary>
    private static JsonElement Array(JsonElement parent, string name, CatalogPlace place, string source)
    {
        var value = Member(parent, name, place, source);
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(source, place, "must be a JSON array");
        }
        return value;
    }

    /// <summary>
    /// Returns the strings in file order with duplicates kept. An empty array gives an empty list,
    /// and a bad element is reported by its own index, as in $.entries[0].labels[1].
    /// </summary>
    private static List<string> Texts(JsonElement parent, string name, CatalogPlace place, string source)
    {
        var list = new List<string>();
        var index = 0;
        foreach (var item in Array(parent, name, place, source).EnumerateArray())
        {
            var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (string.IsNullOrEmpty(text))
            {
                throw Fail(source, place.At(index), "must be a non-empty string");
            }
            list.Add(text);
            index++;
        }
        return list;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the code
    /// path ends there. The place is an object so that a fixed text such as "$.format" and a
    /// CatalogPlace both fit; the latter becomes text only here, so valid catalogs never pay for
    /// it.
    /// </summary>
    private static CatalogException Fail(string source, object place, string problem) =>
        new($"{source}: {place} {problem}. The catalog was refused as a whole; rebuild the content with the content builder.");
}
