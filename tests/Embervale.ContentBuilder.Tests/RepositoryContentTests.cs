/*
 * Builds the repository's content folder with the configured signing settings and checks the
 * result on disk and in the returned catalog. It guards the addresses, types and labels listed
 * below, so renaming one in the content manifest fails here.
 */
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

/// <summary>The game's own content/ folder builds with the committed development key and keeps its promised addresses.</summary>
public sealed class RepositoryContentTests : IDisposable
{
    private readonly string _output = Path.Combine(Path.GetTempPath(), "embervale-repo-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The build creates this folder, so it may be missing if the build failed early.
        if (Directory.Exists(_output))
        {
            Directory.Delete(_output, recursive: true);
        }
    }

    [Fact]
    public void TheRepositoryContentBuildsAndVerifiesWithTheDevelopmentKeys()
    {
        var config = RepositoryPaths.Config;
        var signing = ContentSigningSettings.Load(config);
        var result = ContentBuild.Run(new BuilderOptions(RepositoryPaths.Content, _output, 1, "Android", config), signing);

        // The path repeats the target and bundle passed to the builder; change them together.
        var folder = Path.Combine(_output, "Android", "1");
        var bytes = File.ReadAllBytes(Path.Combine(folder, CatalogFiles.CatalogName));
        Assert.True(CatalogSignature.IsValid(bytes, File.ReadAllBytes(Path.Combine(folder, CatalogFiles.SignatureName)), signing.PublicKey!));
        // ToDictionary throws on a repeated key, so this line also requires the addresses to be
        // unique.
        var addresses = result.Catalog.Entries.ToDictionary(e => e.Address);
        Assert.Equal("TextBundle", addresses["LuaFilesContainer"].Type);
        Assert.Equal("TextBundle", addresses["DistrictData/default"].Type);
        Assert.Equal("Font", addresses["FallbackFont"].Type);
        Assert.Contains("login", addresses["LanguageSetting.asset"].Labels);
        Assert.Contains(result.Catalog.Entries, e => e.Labels.Contains("built-in"));
    }
}
