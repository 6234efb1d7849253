/*
 * Finds the repository root by walking up from the test binaries until a folder holds the solution
 * file, and derives the content and configuration paths from it. The search runs once, when the
 * class is first used, and throws if it reaches the top without a match.
 */
namespace Embervale.ContentBuilder.Tests;

/// <summary>The repository the tests run from: the nearest folder above the test binaries that holds Embervale.slnx.</summary>
public static class RepositoryPaths
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    public static string Config => Path.Combine(Root, "config", "development.json");

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Embervale.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The tests do not run inside the repository (no Embervale.slnx above " + AppContext.BaseDirectory + ").");
    }
}
