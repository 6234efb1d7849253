namespace Embervale.Testing;

/// <summary>The repository the tests run from: the nearest folder above the test binaries that holds Embervale.slnx.</summary>
public static class RepositoryPaths
{
    public const string SolutionFile = "Embervale.slnx";

    private static readonly Lazy<string> FoundRoot = new(() => FindRoot(AppContext.BaseDirectory));

    public static string Root => FoundRoot.Value;

    /// <summary>The content sources (manifest, Lua, templates) the builder reads.</summary>
    public static string Content => Path.Combine(Root, "content");

    public static string LuaFolder => Path.Combine(Content, "lua");

    /// <summary>The development configuration (servers, keys, ports).</summary>
    public static string Config => Path.Combine(Root, "config", "development.json");

    /// <summary>A path inside the repository, from its parts.</summary>
    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The nearest folder at or above <paramref name="start"/> holding the solution file.</summary>
    public static string FindRoot(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, SolutionFile)))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException($"The tests do not run inside the repository (no {SolutionFile} above {start}).");
    }
}
