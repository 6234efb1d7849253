/*
 * Runs the whole content build on a small temporary source folder and inspects what lands on disk.
 * Each test gets its own SourceFixture, may edit the manifest or source files through it, calls
 * Build, and reads the result back with CatalogReader, PackReader and BundleDocument. Together the
 * tests hold the build to repeatable bytes, a signed catalog that agrees with its packs, rewriting
 * of changed packs alone, and refusal of bad manifests, options or a missing key with a message
 * that names the cause.
 */
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    private readonly SourceFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void BuildingTwiceGivesByteIdenticalPacksCatalogAndHash()
    {
        var first = _fixture.Build("out1");
        var second = _fixture.Build("out2");

        var firstFiles = Directory.GetFiles(first.BundleFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var secondFiles = Directory.GetFiles(second.BundleFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(firstFiles, secondFiles);
        // The signature file is left out of the byte comparison, so it may differ between builds;
        // its name was still compared above.
        foreach (var name in firstFiles.Where(n => n != CatalogFiles.SignatureName))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first.BundleFolder, name!)), File.ReadAllBytes(Path.Combine(second.BundleFolder, name!)));
        }
        // The folder is output, then target, then bundle number; 3 is the default bundle of the
        // fixture's Build.
        Assert.Equal(Path.Combine(_fixture.Root, "out1", "Android", "3"), first.BundleFolder);
    }

    [Fact]
    public void OutputIsASignedCatalogWhosePacksMatchTheirSizesAndHashes()
    {
        var result = _fixture.Build("out");
        var folder = result.BundleFolder;
        var catalogBytes = File.ReadAllBytes(Path.Combine(folder, CatalogFiles.CatalogName));
        var catalog = CatalogReader.Parse(catalogBytes, "catalog.json");

        // The hash file is computed over the catalog's exact bytes on disk, so both must be read
        // raw; hashing a parsed and rewritten catalog could give another value.
        Assert.Equal(ContentHash.Of(catalogBytes), CatalogFiles.ParseHashFile(File.ReadAllBytes(Path.Combine(folder, CatalogFiles.HashName)), "hash"));
        Assert.True(CatalogSignature.IsValid(catalogBytes, File.ReadAllBytes(Path.Combine(folder, CatalogFiles.SignatureName)), _fixture.Signing.PublicKey!));
        Assert.Equal(3, catalog.Bundle);
        foreach (var pack in catalog.Packs)
        {
            var path = Path.Combine(folder, pack.Path);
            Assert.Equal(pack.Size, new FileInfo(path).Length);
            Assert.Equal(pack.Sha256, ContentHash.OfFile(path));
            // The pack's file name contains its hash, so changed content gets a new path and an
            // old file is not overwritten in place.
            Assert.Contains(pack.Sha256, pack.Path);
        }
        // Entries keep the manifest's order. The \"each\" asset expands in its own position, where
        // {stem} turns sfx/hit.wav into Sfx/hit.ogg.
        Assert.Equal(["LuaFilesContainer", "Config", "Sfx/hit.ogg", "Textures/Sky", "Sfx/beep.ogg"], catalog.Entries.Select(e => e.Address));
        Assert.Equal(["core"], catalog.Packs.Single(p => p.Name == "art").Dependencies);
    }

    [Fact]
    public void BundleListsItsFilesByObjectNameInPathOrderAndThePackHoldsTheirBytes()
    {
        var result = _fixture.Build("out");
        var core = result.Catalog.Packs.Single(p => p.Name == "core");
        using var reader = PackReader.Open(Path.Combine(result.BundleFolder, core.Path));
        // A bundle is stored as a document under the asset's address; it lists the members, and
        // the Item of each is the key for reading that member's bytes from the same pack.
        var bundle = BundleDocument.Parse(reader.Read("LuaFilesContainer"), "bundle");

        Assert.Equal("Text", bundle.MemberType);
        // Names are file stems without their folder, so lua/ui/Window.lua is listed as Window.
        Assert.Equal(["Main", "Window"], bundle.Assets.Select(a => a.Name));
        Assert.Equal("local W = {}\nreturn W\n", System.Text.Encoding.UTF8.GetString(reader.Read(bundle.Assets[1].Item)));
    }

    [Fact]
    public void ABundleWithSeveralPatternsCarriesABinaryMemberByteForByte()
    {
        // If the fixture's manifest text changes, this Replace may match nothing and the .pb file
        // would stay out of the bundle.
        _fixture.Write("manifest.json", SourceFixture.Manifest.Replace("\"pattern\": \"*.lua\"", "\"pattern\": \"*.lua; *.pb\"", StringComparison.Ordinal));
        // Bytes that text handling would damage: a zero, sequences invalid in UTF-8, a CR LF pair
        // and a byte order mark. Any decoding or newline conversion on the way would show up in
        // the comparison below.
        byte[] schema = [0x0a, 0x00, 0xff, 0xfe, 0x80, 0x0d, 0x0a, 0xef, 0xbb, 0xbf];
        File.WriteAllBytes(Path.Combine(_fixture.Source, "lua", "protoAll.pb"), schema);
        File.WriteAllText(Path.Combine(_fixture.Source, "lua", "notes.txt"), "not part of the bundle");

        var result = _fixture.Build("out");
        var core = result.Catalog.Packs.Single(p => p.Name == "core");
        using var reader = PackReader.Open(Path.Combine(result.BundleFolder, core.Path));
        var bundle = BundleDocument.Parse(reader.Read("LuaFilesContainer"), "bundle");

        // The order follows the paths Main.lua, protoAll.pb, ui/Window.lua. An ordinal sort of the
        // bare names would put Window before protoAll. The notes.txt file matches neither pattern
        // and is absent.
        Assert.Equal(["Main", "protoAll", "Window"], bundle.Assets.Select(a => a.Name));
        Assert.Equal(schema, reader.Read(bundle.Assets.Single(a => a.Name == "protoAll").Item));
    }

    [Fact]
    public void UnchangedPacksAreNotRewrittenAndAChangedPackReplacesItsOldFile()
    {
        var first = _fixture.Build("out");
        // Stamping the files two days back makes a rewrite visible even when the new bytes are the
        // same, without waiting for the clock to move.
        var old = DateTime.UtcNow.AddDays(-2);
        foreach (var file in Directory.GetFiles(first.BundleFolder))
        {
            File.SetLastWriteTimeUtc(file, old);
        }
        var unchanged = _fixture.Build("out");
        Assert.Empty(unchanged.WrittenPacks);
        Assert.False(unchanged.CatalogWritten);
        Assert.All(Directory.GetFiles(first.BundleFolder), f => Assert.Equal(old, File.GetLastWriteTimeUtc(f)));

        // The sound belongs to the art pack, so core must survive untouched even though art
        // depends on it.
        _fixture.Write("sfx/hit.wav", "RIFF-changed");
        var changed = _fixture.Build("out");
        var core = changed.Catalog.Packs.Single(p => p.Name == "core");
        var art = changed.Catalog.Packs.Single(p => p.Name == "art");
        Assert.Equal([art.Path], changed.WrittenPacks);
        Assert.Equal([core.Path], changed.KeptPacks);
        Assert.Equal(old, File.GetLastWriteTimeUtc(Path.Combine(changed.BundleFolder, core.Path)));
        // The old art file is removed because the new hash gave the pack another path; left alone,
        // it would stay beside its replacement.
        Assert.Equal([first.Catalog.Packs.Single(p => p.Name == "art").Path], changed.RemovedFiles);
        Assert.True(changed.CatalogWritten);
        var catalogBytes = File.ReadAllBytes(Path.Combine(changed.BundleFolder, CatalogFiles.CatalogName));
        // A changed catalog needs a new signature as well, since the earlier one covers the
        // earlier bytes.
        Assert.True(CatalogSignature.IsValid(catalogBytes, File.ReadAllBytes(Path.Combine(changed.BundleFolder, CatalogFiles.SignatureName)), _fixture.Signing.PublicKey!));
    }

    /// <summary>
    /// Each row replaces one piece of the fixture's manifest and gives a part of the expected
    /// message. The first text must match the manifest exactly, spaces included; otherwise the
    /// manifest stays valid, the build succeeds and the row fails for want of an exception.
    /// </summary>
    [Theory]
    [InlineData("\"folder\": \"lua\"", "\"folder\": \"../outside\"", "leaves the content folder")]
    [InlineData("\"file\": \"config.json\"", "\"file\": \"missing.json\"", "cannot read")]
    [InlineData("\"pack\": \"art\", \"labels\": [\"login\"]", "\"pack\": \"nowhere\", \"labels\": [\"login\"]", "'nowhere' is not a declared pack")]
    [InlineData("\"address\": \"Config\"", "\"address\": \"LuaFilesContainer\"", "given by an earlier asset")]
    [InlineData("\"dependencies\": [\"core\"]", "\"dependencies\": [\"ghost\"]", "'ghost' is not another declared pack")]
    [InlineData("\"kind\": \"tone\"", "\"kind\": \"noise\"", "unknown")]
    [InlineData("\"packs\": [", "\"packs\": [,", "not valid JSON")]
    public void AFaultyManifestStopsTheBuildNamingThePlace(string from, string to, string expected)
    {
        _fixture.Write("manifest.json", SourceFixture.Manifest.Replace(from, to, StringComparison.Ordinal));
        var error = Assert.Throws<BuildException>(() => _fixture.Build("out"));
        Assert.Contains(expected, error.Message);
        // No output folder may exist after the failure, so manifest faults have to be found before
        // anything is written.
        Assert.False(Directory.Exists(Path.Combine(_fixture.Root, "out")));
    }

    [Fact]
    public void BuildWithoutASigningKeyIsRefused()
    {
        var options = new BuilderOptions(_fixture.Source, Path.Combine(_fixture.Root, "out"), 1, "Android", null);
        // The empty settings are passed in directly, so neither a configuration file nor the
        // environment can supply a key. The message must name the setting to fill in.
        var error = Assert.Throws<BuildException>(() => ContentBuild.Run(options, new ContentSigningSettings(null, null)));
        Assert.Contains("contentSigningPrivateKey", error.Message);
    }

    /// <summary>
    /// A null error marks a row that must parse, and the first row shows that the bundle number
    /// defaults to 1. In the refused rows the bundle value is not looked at.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--source", "c", "--output", "o" }, 1, null)]
    [InlineData(new[] { "--source", "c", "--output", "o", "--bundle", "42" }, 42, null)]
    [InlineData(new[] { "--source", "c", "--output", "o", "--bundle", "-1" }, 0, "--bundle")]
    [InlineData(new[] { "--source", "c" }, 0, "required")]
    [InlineData(new[] { "--source", "c", "--output", "o", "--target", "../x" }, 0, "--target")]
    public void OptionsAreParsedOrRefused(string[] args, int bundle, string? error)
    {
        if (error is null)
        {
            Assert.Equal(bundle, BuilderOptions.Parse(args).Bundle);
        }
        else
        {
            Assert.Contains(error, Assert.Throws<BuildException>(() => BuilderOptions.Parse(args)).Message);
        }
    }
}
