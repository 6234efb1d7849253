using System.Security.Cryptography;
using System.Text;

namespace Embervale.DevServer.Identity;

/// <summary>Login tokens: 32 random bytes in base64url, stored only as their SHA-256 hash.</summary>
internal static class SessionTokens
{
    public const int MaxTokenLength = 128;

    public static string Create() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
