/*
 * Turns a manifest file into a ContentManifest, or stops at the first fault with a BuildException
 * that gives the file and the JSON path. Read parses the file, then reads the packs before the
 * assets, because each asset's pack is checked against that list. The small helpers at the end
 * check the shape of each value and report through Fail. The result holds only strings, flags and
 * cloned JSON, so it stays usable after the parsed document is disposed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Embervale.ContentBuilder;

/// <summary>Reads content/manifest.json, naming the file and the place of the first fault it finds.</summary>
public static partial class ManifestReader
{
    public static ContentManifest Read(string path)
    {
        JsonDocument document;
        try
        {
            // Comments in the manifest are allowed and skipped. A missing file arrives as an
            // IOException and gets the second message below.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero, so one is added to match what an editor shows.
            throw new BuildException($"{path}: not valid JSON at line {(e.LineNumber ?? 0) + 1} ({e.Message}).", e);
        }
        catch (IOException e)
        {
            throw new BuildException($"{path}: cannot be read ({e.Message}); every content folder needs a manifest.json.", e);
        }
        using (document)
        {
            var root = document.RootElement;
            var packs = ReadPacks(Array(root, "packs", "$.packs", path), path);
            var assets = ReadAssets(Array(root, "assets", "$.assets", path), packs, path);
            return new ContentManifest(packs, assets);
        }
    }

    private static List<ManifestPack> ReadPacks(JsonElement array, string path)
    {
        var packs = new List<ManifestPack>();
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Places count from zero, so the second pack is $.packs[1].
            var place = $"$.packs[{index++}]";
            var name = Text(item, "name", place, path);
            if (!PackName().IsMatch(name))
            {
                throw Fail(path, place + ".name", $"'{name}' must be lower-case letters, digits, '-' or '_'");
            }
            if (packs.Any(p => p.Name == name))
            {
                throw Fail(path, place + ".name", $"'{name}' is declared twice");
            }
            packs.Add(new ManifestPack(name, OptionalTexts(item, "dependencies", place, path)));
        }
        // Dependencies are checked in a second pass, once all names are known, so a pack may
        // depend on one declared further down. A pack that names itself is refused.
        for (var i = 0; i < packs.Count; i++)
        {
            foreach (var dependency in packs[i].Dependencies)
            {
                if (dependency == packs[i].Name || packs.All(p => p.Name != dependency))
                {
                    throw Fail(path, $"$.packs[{i}].dependencies", $"'{dependency}' is not another declared pack");
                }
            }
        }
        return packs;
    }

    private static List<ManifestAsset> ReadAssets(JsonElement array, List<ManifestPack> packs, string path)
    {
        var assets = new List<ManifestAsset>();
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var place = $"$.assets[{index++}]";
            var address = Text(item, "address", place, path);
            var type = Text(item, "type", place, path);
            var pack = Text(item, "pack", place, path);
            if (packs.All(p => p.Name != pack))
            {
                throw Fail(path, place + ".pack", $"'{pack}' is not a declared pack");
            }
            var file = OptionalText(item, "file", place, path);
            var folder = OptionalText(item, "folder", place, path);
            // Being present is enough to count as a source; the contents are not examined here.
            // The clone is needed because the element would otherwise point into the document that
            // Read disposes. Text has already proved that the item is an object.
            JsonElement? generate = item.TryGetProperty("generate", out var g) ? g.Clone() : null;
            // Counts the sources given, so that none and more than one fail the same check.
            var sources = (file is null ? 0 : 1) + (folder is null ? 0 : 1) + (generate is null ? 0 : 1);
            if (sources != 1)
            {
                throw Fail(path, place, "needs exactly one of \"file\", \"folder\" or \"generate\"");
            }
            // Only a literal true sets this; a missing property or any other value counts as
            // false.
            var each = item.TryGetProperty("each", out var e) && e.ValueKind == JsonValueKind.True;
            // With a fixed address such as "icons/item", all files of the folder would share one
            // address.
            if (each && !address.Contains("{file}", StringComparison.Ordinal) && !address.Contains("{stem}", StringComparison.Ordinal))
            {
                throw Fail(path, place + ".address", "must contain {file} or {stem} when \"each\" is set, so every file gets its own address");
            }
            // Without a pattern, "*" is used; labels become an empty list when absent.
            assets.Add(new ManifestAsset(place, address, type, pack, OptionalTexts(item, "labels", place, path), file, folder,
                OptionalText(item, "pattern", place, path) ?? "*", each, OptionalText(item, "memberType", place, path), generate));
        }
        return assets;
    }

    /// <summary>
    /// A missing property and one of the wrong kind give the same message, while an empty array is
    /// accepted. Here place is already the full path, whereas the text helpers append the name
    /// themselves.
    /// </summary>
    private static JsonElement Array(JsonElement parent, string name, string place, string path)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, place, "must be a JSON array");
        }
        return value;
    }

    private static string Text(JsonElement parent, string name, string place, string path) =>
        OptionalText(parent, name, place, path) ?? throw Fail(path, $"{place}.{name}", "is missing");

    /// <summary>
    /// Null means only that the property is absent. A property that is present must hold text, so
    /// JSON null and "" both fail, and Text can treat null as missing.
    /// </summary>
    private static string? OptionalText(JsonElement parent, string name, string place, string path)
    {
        if (parent.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, place, "must be a JSON object");
        }
        if (!parent.TryGetProperty(name, out var value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw Fail(path, $"{place}.{name}", "must be a non-empty string");
        }
        return value.GetString();
    }

    /// <summary>
    /// Gives an empty list, not null, for an absent property, and keeps the order and any repeats.
    /// The parent must be an object; both callers have read a required text from it first.
    /// </summary>
    private static List<string> OptionalTexts(JsonElement parent, string name, string place, string path)
    {
        var list = new List<string>();
        if (!parent.TryGetProperty(name, out var value))
        {
            return list;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, $"{place}.{name}", "must be a JSON array of strings");
        }
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(item.GetString()))
            {
                throw Fail(path, $"{place}.{name}", "must hold only non-empty strings");
            }
            list.Add(item.GetString()!);
        }
        return list;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)", which
    /// also works after ?? and shows the compiler that the path ends there. A message reads like
    /// "manifest.json: $.packs[0].name is missing."
    /// </summary>
    private static BuildException Fail(string path, string place, string problem) => new($"{path}: {place} {problem}.");

    /// <summary>
    /// At least one character is needed; capitals, dots, spaces and slashes are refused.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_-]+$")]
    private static partial Regex PackName();
}
