/*
 * Compares a tab-separated list of names promised to Lua scripts with what a registry of exported
 * classes offers. Read turns each list line into a SurfaceEntry, and Missing then looks up the
 * entry's class, compiles it and checks the member according to the entry's kind. Missing returns
 * null when the promise is met and otherwise a sentence naming the shortfall, so callers collect
 * the non-null results. The same reader serves the holds list, whose lines carry a reason as a
 * fourth cell.
 */
using LuaManager;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>Reads the surface lists and says which promised names an export registry does not offer, and why.</summary>
internal static class ScriptingSurface
{
    public static IReadOnlyList<string> Kinds { get; } =
        Array.AsReadOnly([SurfaceEntry.Operation, SurfaceEntry.ClassOperation, SurfaceEntry.Property, SurfaceEntry.ReadOnly, SurfaceEntry.Class, SurfaceEntry.Family]);

    // The operation the bridge gives every host object itself rather than through an export list.
    private const string BridgeOperation = "IsNull";

    public static string ListPath => RepositoryPaths.Combine("tests", "Embervale.Client.Tests", "LuaExports", "surface.tsv");

    public static string HoldsPath => RepositoryPaths.Combine("tests", "Embervale.Client.Tests", "LuaExports", "surface-holds.tsv");

    /// <summary>The entries of a list file; a malformed line fails with its number.</summary>
    public static List<SurfaceEntry> Read(string path, bool withReason)
    {
        var entries = new List<SurfaceEntry>();
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // Blank and comment lines are skipped but still advance i, so the line numbers in
            // entries and errors match the file as an editor shows it.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            // Cells are trimmed only for the emptiness test and are stored as written. A stray
            // space around a kind therefore fails here, while one around a path or member survives
            // and makes the later lookup miss.
            if (cells.Length != (withReason ? 4 : 3) || cells.Any(c => c.Trim().Length == 0) || !Kinds.Contains(cells[1]))
            {
                throw new FormatException($"{Path.GetFileName(path)}:{i + 1}: expected path, kind ({string.Join("/", Kinds)}), member{(withReason ? ", reason" : "")} separated by tabs, not \"{line}\"");
            }

            entries.Add(new SurfaceEntry(cells[0], cells[1], cells[2], withReason ? cells[3] : string.Empty, i + 1));
        }

        return entries;
    }

    /// <summary>Why <paramref name="entry"/> is not offered by <paramref name="exports"/>, or null when it is.</summary>
    public static string? Missing(LuaExportRegistry exports, SurfaceEntry entry)
    {
        // The match is on the exported path rather than on the dictionary key. Two exports sharing
        // a path make SingleOrDefault throw instead of picking one.
        var export = exports.Classes.Values.SingleOrDefault(e => e.Path == entry.Path);
        if (export is null)
        {
            return $"{entry}: the class '{entry.Path}' is not exported";
        }

        var compiled = LuaCompiledClass.For(export);
        return entry.Kind switch
        {
            SurfaceEntry.Class or SurfaceEntry.Family => null,
            SurfaceEntry.Operation => compiled.Methods.ContainsKey(entry.Member) || entry.Member == BridgeOperation ? null : Absent(entry, compiled.StaticMethods.ContainsKey(entry.Member), "a class operation"),
            SurfaceEntry.ClassOperation => compiled.StaticMethods.ContainsKey(entry.Member) ? null : Absent(entry, compiled.Methods.ContainsKey(entry.Member), "an object operation"),
            SurfaceEntry.Property => PropertyProblem(entry, compiled, mustWrite: true),
            SurfaceEntry.ReadOnly => PropertyProblem(entry, compiled, mustWrite: false),
            _ => throw new ArgumentOutOfRangeException(nameof(entry), entry.Kind, null),
        };
    }

    private static string Absent(SurfaceEntry entry, bool offeredOtherwise, string otherwise) =>
        offeredOtherwise ? $"{entry}: offered as {otherwise} instead" : $"{entry}: not exported";

    private static string? PropertyProblem(SurfaceEntry entry, LuaCompiledClass compiled, bool mustWrite)
    {
        // An instance getter takes precedence, and the static tables are consulted only when there
        // is none. For the probe's static Count the result is (true, false), which satisfies
        // "property" but would fail "read-only".
        var (found, readOnly) = compiled.Getters.ContainsKey(entry.Member)
            ? (true, compiled.ReadOnlyNames.Contains(entry.Member))
            : (compiled.StaticGetters.ContainsKey(entry.Member), compiled.StaticReadOnlyNames.Contains(entry.Member));
        if (!found)
        {
            return $"{entry}: not exported";
        }

        // Writability must match in both directions: a promised property may not be read-only, and
        // a promised read-only name may not be writable.
        if (mustWrite && readOnly)
        {
            return $"{entry}: exported read-only, but scripts may write it";
        }

        return !mustWrite && !readOnly ? $"{entry}: scripts can write it, but it is read-only" : null;
    }
}
