/*
 * Keeps the generated part of docs/lua-api.md equal to what LuaApiDocument renders from the
 * default export registry. With the environment variable set to 1 the test rewrites the file
 * instead of comparing.
 */
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaApiDocumentTests
{
    // Regenerate with: EMBERVALE_WRITE_LUA_API=1 dotnet test tests/Embervale.Client.Tests --filter LuaApiDocument
    [Fact]
    public void TheApiDocumentListsEveryExport()
    {
        var path = Path.Combine(RepositoryRoot(), "docs", "lua-api.md");
        // Line ends are unified so that a checkout with Windows line ends compares equal.
        var document = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        var marker = document.IndexOf(LuaApiDocument.BeginMarker, StringComparison.Ordinal);
        Assert.True(marker >= 0, "docs/lua-api.md lost its generated-section marker");
        // The text before the marker is kept as it is. The slice leaves the marker out, so Render
        // has to supply it again.
        var expected = document[..marker] + LuaApiDocument.Render(LuaExportRegistry.Default);
        if (Environment.GetEnvironmentVariable("EMBERVALE_WRITE_LUA_API") == "1")
        {
            File.WriteAllText(path, expected);
        }
        else
        {
            Assert.True(expected == document, "docs/lua-api.md is out of date; regenerate it (see this test)");
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first one that holds the solution file;
        // Parent is null at the drive's root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Embervale.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found.");
    }
}
