/*
 * Issues and checks signed sign-in tokens without storing them: all that Verify needs is in the
 * token, the secret and the clock. Issue signs the prefix and encoded payload together, and Verify
 * recomputes that MAC before it decodes or trusts any of the payload. Both share the subject rule
 * and the base64url helpers, so a change to the format must be made on both sides.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Embervale.DevServer.Identity;

/// <summary>
/// The development stand-in for the sign-in providers' tokens: "ev1.{payload}.{mac}" where the payload is
/// base64url JSON (provider, subject, name, expiry) and the mac is HMAC-SHA256 of "ev1.{payload}" under a
/// server-side secret. Only this server can mint or check them.
/// </summary>
internal sealed class IdentityTokens
{
    private const string Prefix = "ev1.";
    public const int MaxTokenLength = 2048;
    public const int MaxSubjectLength = 128;
    private readonly byte[] _secret;
    private readonly TimeProvider _clock;

    public IdentityTokens(string secret, TimeProvider clock)
    {
        _secret = Encoding.UTF8.GetBytes(secret);
        _clock = clock;
    }

    public string Issue(int provider, string subject, string displayName, TimeSpan lifetime)
    {
        if (!LoginKinds.IsProvider(provider))
        {
            throw new ArgumentOutOfRangeException(nameof(provider), provider, "Not a sign-in provider.");
        }

        if (!IsValidSubject(subject))
        {
            throw new ArgumentException($"A subject is 1 to {MaxSubjectLength} visible characters.", nameof(subject));
        }

        // The expiry is kept in whole seconds with the fraction dropped, so a token may end up to
        // a second early.
        var payload = new TokenPayload(provider, subject, displayName, _clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds());
        var body = Prefix + Base64Url(JsonSerializer.SerializeToUtf8Bytes(payload));
        return body + "." + Base64Url(HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a genuine, unexpired token for <paramref name="provider"/>; null for anything else.</summary>
    public IdentityClaims? Verify(string token, int provider)
    {
        // The length is bounded before any hashing, so an overlong token costs no more than this
        // test.
        if (token.Length > MaxTokenLength || !token.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var lastDot = token.LastIndexOf('.');
        // The prefix has 4 characters, so a last dot at index 3 or 4 means that the payload or the
        // MAC part is missing: "ev1.abc" and "ev1..abc" both stop here.
        if (lastDot <= Prefix.Length)
        {
            return null;
        }

        var body = token[..lastDot];
        var expected = HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(body));
        var sent = FromBase64Url(token[(lastDot + 1)..]);
        // The comparison takes the same time wherever the bytes differ, and a MAC of another
        // length simply fails.
        if (sent == null || !CryptographicOperations.FixedTimeEquals(expected, sent))
        {
            return null;
        }

        var json = FromBase64Url(body[Prefix.Length..]);
        if (json == null)
        {
            return null;
        }

        TokenPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize<TokenPayload>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        // A genuine MAC is not enough: the token must also be for the provider asked about. The
        // subject is checked again because JSON without it leaves S null.
        if (payload == null || payload.P != provider || !IsValidSubject(payload.S))
        {
            return null;
        }

        var expires = DateTimeOffset.FromUnixTimeSeconds(payload.Exp);
        // A token is already invalid at the exact moment of its expiry.
        return expires > _clock.GetUtcNow() ? new IdentityClaims(payload.P, payload.S, payload.N ?? "", expires) : null;
    }

    public static bool IsValidSubject(string? subject) =>
        !string.IsNullOrEmpty(subject) && subject.Length <= MaxSubjectLength && !subject.Any(char.IsControl);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url strips: 2 left over need "==", 3 need "=". A
        // remainder of 1 cannot be base64, so the "!" makes the conversion fail and the result
        // null.
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The property names are the JSON keys inside issued tokens, so renaming one makes tokens
    /// already handed out unreadable.
    /// </summary>
    private sealed record TokenPayload(int P, string S, string? N, long Exp);
}
