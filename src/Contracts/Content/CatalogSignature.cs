using System.Security.Cryptography;
using System.Text;

namespace Embervale.Contracts.Content;

/// <summary>
/// ECDSA P-256 over the exact catalog bytes. The signature file holds the 64-byte IEEE P1363 signature as base64 text.
/// Keys are PEM text or the base64 of their DER form (PKCS#8 private key, SubjectPublicKeyInfo public key).
/// </summary>
public static class CatalogSignature
{
    public static byte[] Sign(ReadOnlySpan<byte> catalogBytes, string privateKey)
    {
        using var key = ImportPrivateKey(privateKey);
        var signature = key.SignData(catalogBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>True when the signature file was made over exactly these bytes with the private half of the key.</summary>
    public static bool IsValid(ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> signatureFile, string publicKey)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        using var key = ImportPublicKey(publicKey);
        return key.VerifyData(catalogBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Refuses the catalog, as a corrupt one is refused, when its signature does not verify.</summary>
    public static void Verify(ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> signatureFile, string publicKey, string source)
    {
        if (!IsValid(catalogBytes, signatureFile, publicKey))
        {
            throw new CatalogException($"{source}: the signature does not match the catalog; the catalog was refused as a whole. " +
                                       "Rebuild and sign the content with the content builder, or check the configured contentSigningPublicKey.");
        }
    }

    public static ECDsa ImportPrivateKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(text.Trim()), out _);
            }
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new CatalogException("The content signing private key is not a P-256 key in PEM or base64 PKCS#8 form; check contentSigningPrivateKey.", e);
        }
    }

    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new CatalogException("The content signing public key is not a P-256 key in PEM or base64 SubjectPublicKeyInfo form; check contentSigningPublicKey.", e);
        }
    }

    /// <summary>Makes a new key pair as base64 DER texts (private PKCS#8, public SubjectPublicKeyInfo).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new CryptographicException($"expected a 256-bit key, got {key.KeySize} bits");
        }
    }
}
