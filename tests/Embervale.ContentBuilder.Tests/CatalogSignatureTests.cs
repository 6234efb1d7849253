/*
 * Checks how a catalog is signed and verified, from key pair to refusal. The tests share one
 * generated key pair and one small catalog; they sign those bytes, then alter the catalog, the
 * signature or the key, and expect verification to fail. Verify reports failure by throwing an
 * error that carries the name passed to it, while IsValid answers with a bool. The last two tests
 * read the keys through ContentSigningSettings.
 */
using System.Text;
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

public sealed class CatalogSignatureTests
{
    private static readonly (string PrivateKey, string PublicKey) Keys = CatalogSignature.CreateKeyPair();

    /// <summary>
    /// Shared by the tests, so a test that alters bytes must work on a clone.
    /// </summary>
    private static readonly byte[] Catalog = Encoding.UTF8.GetBytes("{\"format\": 1, \"bundle\": 1, \"buildId\": \"x\", \"packs\": [], \"entries\": []}\n");

    [Fact]
    public void ASignatureVerifiesWithThePublicKey()
    {
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKey);
        // Verify throws on a mismatch, so returning at all is the pass condition.
        CatalogSignature.Verify(Catalog, signature, Keys.PublicKey, "catalog.sig");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(-1)]
    public void OneChangedCatalogByteMakesTheSignatureFail(int position)
    {
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKey);
        var changed = (byte[])Catalog.Clone();
        // A negative position counts from the end: the catalog has 71 bytes, so -1 becomes index
        // 70, the closing newline.
        var index = position < 0 ? changed.Length + position : position;
        changed[index] ^= 0x01;
        var error = Assert.Throws<CatalogException>(() => CatalogSignature.Verify(changed, signature, Keys.PublicKey, "Android/1/catalog.json"));
        Assert.Contains("Android/1/catalog.json", error.Message);
    }

    [Fact]
    public void ASignatureOfAnotherKeyOrAGarbledSignatureFileIsRefused()
    {
        var other = CatalogSignature.CreateKeyPair();
        Assert.False(CatalogSignature.IsValid(Catalog, CatalogSignature.Sign(Catalog, other.PrivateKey), Keys.PublicKey));
        Assert.False(CatalogSignature.IsValid(Catalog, "not base64!"u8, Keys.PublicKey));
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKey);
        // Swapping one letter for another keeps the text within the base64 alphabet, so the
        // refusal comes from the signature's value and not from its decoding.
        signature[5] = signature[5] == (byte)'A' ? (byte)'B' : (byte)'A';
        Assert.False(CatalogSignature.IsValid(Catalog, signature, Keys.PublicKey));
    }

    [Fact]
    public void TheCommittedDevelopmentKeysArePairedAndReadAsPemOrBase64()
    {
        var settings = ContentSigningSettings.Load(RepositoryPaths.Config);
        var signature = CatalogSignature.Sign(Catalog, settings.PrivateKey!);
        Assert.True(CatalogSignature.IsValid(Catalog, signature, settings.PublicKey!));
        var pem = "-----BEGIN PUBLIC KEY-----\n" + settings.PublicKey + "\n-----END PUBLIC KEY-----\n";
        Assert.True(CatalogSignature.IsValid(Catalog, signature, pem));
        Assert.Throws<CatalogException>(() => CatalogSignature.ImportPublicKey("bm90IGEga2V5"));
    }

    [Fact]
    public void TheEnvironmentOverridesTheConfigurationFile()
    {
        // The environment is handed in, so tests building content at the same time keep the process's own.
        var name = ContentSigningSettings.VariableFor(ContentSigningSettings.PublicKeyName);
        Assert.Equal("EMBERVALE_CONTENTSIGNINGPUBLICKEY", name);
        // The lookup answers null for other names, so the private key still has to come from the
        // file.
        var settings = ContentSigningSettings.Load(RepositoryPaths.Config, v => v == name ? "from-environment" : null);
        Assert.Equal("from-environment", settings.PublicKey);
        Assert.NotNull(settings.PrivateKey);
    }
}
