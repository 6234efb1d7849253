/*
 * Checks the pack file format by writing items with PackWriter and opening the bytes with
 * PackReader. The writer returns a byte array, so tests can compare or shorten it before it goes
 * to the temporary file, which Dispose deletes.
 */
using System.Text;
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

public sealed class PackFormatTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "embervale-pack-" + Guid.NewGuid().ToString("N") + ".pack");

    public void Dispose() => File.Delete(_path);

    [Fact]
    public void ItemsRoundTripAndOrderDoesNotChangeTheBytes()
    {
        var a = PackWriter.Write([new("b/x", "second"u8.ToArray()), new("a", "first"u8.ToArray()), new("empty", [])]);
        var b = PackWriter.Write([new("empty", []), new("a", "first"u8.ToArray()), new("b/x", "second"u8.ToArray())]);
        // The writer must settle the item order itself, or the same content could produce
        // different pack hashes.
        Assert.Equal(a, b);
        File.WriteAllBytes(_path, a);
        using var reader = PackReader.Open(_path);
        Assert.Equal("second", Encoding.UTF8.GetString(reader.Read("b/x")));
        // An empty item is present and reads as zero bytes, while an unknown name throws.
        Assert.Empty(reader.Read("empty"));
        Assert.Throws<CatalogException>(() => reader.Read("c"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(20)]
    public void ACutPackIsRefused(int keep)
    {
        var bytes = PackWriter.Write([new("item", new byte[100])]);
        File.WriteAllBytes(_path, bytes[..keep]);
        // Disposes the reader in case Open wrongly succeeds, so the file is not left open.
        Assert.Throws<CatalogException>(() => PackReader.Open(_path).Dispose());
    }

    [Fact]
    public void AnItemReachingPastTheEndIsRefused()
    {
        var bytes = PackWriter.Write([new("item", new byte[100])]);
        // Drops one byte from the end; opening must already fail, before any item is read.
        File.WriteAllBytes(_path, bytes[..^1]);
        var error = Assert.Throws<CatalogException>(() => PackReader.Open(_path).Dispose());
        Assert.Contains("outside the pack", error.Message);
    }
}
