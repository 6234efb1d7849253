/*
 * Checks that the catalog reader accepts what the catalog writer produces and refuses damaged
 * input. One valid catalog with two packs and two entries is serialized once and shared as text.
 * The round-trip test parses it and writes it again; the fault test swaps one fragment for a bad
 * one and expects an error naming the source and the JSON path. The last test feeds input whose
 * overall shape is wrong.
 */
using System.Text;
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

public sealed class CatalogReaderTests
{
    /// <summary>
    /// Both packs share this value of 64 lower-case hex digits. To spoil only the second, the
    /// upper-case test case extends its search text into the dependency on "core", which the first
    /// pack does not have.
    /// </summary>
    private const string Hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The text comes from the writer, so the fragments in the test data must match its spacing,
    /// indentation and line breaks. A change to the writer's layout means changing them too.
    /// </summary>
    private static readonly string Valid = Encoding.UTF8.GetString(CatalogWriter.Serialize(new ContentCatalog(7, "b1",
        [
            new CatalogPack("core", "core_a.pack", 10, Hash, []),
            new CatalogPack("art", "art_b.pack", 20, Hash, ["core"]),
        ],
        [
            new CatalogEntry("Main", ["built-in"], "Text", "core", "Main"),
            new CatalogEntry("Sky", ["login", "built-in"], "Texture", "art", "Sky"),
        ])));

    [Fact]
    public void AValidCatalogReadsBackAsWritten()
    {
        var catalog = CatalogReader.Parse(Encoding.UTF8.GetBytes(Valid), "catalog.json");
        Assert.Equal(7, catalog.Bundle);
        Assert.Equal("b1", catalog.BuildId);
        Assert.Equal(["core"], catalog.Packs[1].Dependencies);
        Assert.Equal(20, catalog.Packs[1].Size);
        Assert.Equal(["login", "built-in"], catalog.Entries[1].Labels);
        // Comparing the rewritten text covers the fields not checked one by one above, such as
        // hashes, item names and paths.
        Assert.Equal(Valid, Encoding.UTF8.GetString(CatalogWriter.Serialize(catalog)));
    }

    [Theory]
    [InlineData("\"format\": 1,", "\"format\": 1", "not valid JSON")]
    [InlineData("\"path\": \"core_a.pack\"", "\"path\": \"../core_a.pack\"", "$.packs[0].path")]
    [InlineData("\"path\": \"core_a.pack\"", "\"path\": \"..\"", "$.packs[0].path")]
    [InlineData("\"path\": \"art_b.pack\"", "\"path\": \"sub/art_b.pack\"", "$.packs[1].path")]
    [InlineData("\"path\": \"art_b.pack\"", "\"path\": \"sub\\\\art_b.pack\"", "$.packs[1].path")]
    [InlineData("\"path\": \"art_b.pack\"", "\"path\": \"/etc/passwd\"", "$.packs[1].path")]
    [InlineData("\"path\": \"art_b.pack\"", "\"path\": \"C:x.pack\"", "$.packs[1].path")]
    [InlineData("\"path\": \"art_b.pack\"", "\"path\": \"core_a.pack\"", "$.packs[1].path")]
    [InlineData("\"size\": 20", "\"size\": -1", "$.packs[1].size")]
    [InlineData("\"size\": 20", "\"size\": 2.5", "$.packs[1].size")]
    [InlineData("\"size\": 20", "\"size\": \"20\"", "$.packs[1].size")]
    [InlineData("\"name\": \"art\"", "\"name\": \"core\"", "$.packs[1].name")]
    [InlineData("\"dependencies\": [\n        \"core\"", "\"dependencies\": [\n        \"gone\"", "$.packs[1].dependencies[0]")]
    [InlineData("\"address\": \"Sky\"", "\"address\": \"Main\"", "$.entries[1].address")]
    [InlineData("\"pack\": \"art\"", "\"pack\": \"missing\"", "$.entries[1].pack")]
    [InlineData("\"address\": \"Sky\"", "\"address\": \"\"", "$.entries[1].address")]
    [InlineData("\"item\": \"Sky\"", "\"itemX\": \"Sky\"", "$.entries[1].item")]
    [InlineData("\"bundle\": 7", "\"bundle\": -7", "$.bundle")]
    [InlineData("\"format\": 1", "\"format\": 2", "$.format")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\",\n      \"dependencies\": [\n        \"core\"",
        "0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef\",\n      \"dependencies\": [\n        \"core\"", "$.packs[1].sha256")]
    public void AFaultyCatalogIsRefusedAsAWholeNamingTheFileAndThePlace(string from, string to, string place)
    {
        // Replace returns the text unchanged when it finds nothing, and the reader would then
        // accept it. This check shows instead that the fragment is out of date.
        Assert.Contains(from, Valid);
        var bytes = Encoding.UTF8.GetBytes(Valid.Replace(from, to, StringComparison.Ordinal));
        // The second argument serves as the label for messages, so the error must begin with it.
        // The place counts from 0, so $.packs[1] is the "art" pack; a missing property is reported
        // at the path where it should be, as with $.entries[1].item.
        var error = Assert.Throws<CatalogException>(() => CatalogReader.Parse(bytes, "bundle7/catalog.json"));
        Assert.StartsWith("bundle7/catalog.json: ", error.Message);
        Assert.Contains(place, error.Message);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"format\": 1, \"bundle\": 1, \"buildId\": \"x\", \"packs\": {}, \"entries\": []}")]
    public void ARootThatIsNoCatalogIsRefused(string text)
    {
        // The cases are an array as root, empty input, and an object that is valid JSON but has
        // "packs" as an object instead of an array. Each must surface as CatalogException, since
        // Throws does not accept other exception types, derived ones included.
        Assert.Throws<CatalogException>(() => CatalogReader.Parse(Encoding.UTF8.GetBytes(text), "catalog.json"));
    }
}
