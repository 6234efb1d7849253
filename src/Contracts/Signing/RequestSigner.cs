using System.Security.Cryptography;
using System.Text;

namespace Embervale.Contracts.Signing;

/// <summary>
/// The form signature shared by the client and the login service: MD5 (lower-case hex) of the fields
/// sorted by key as "k=v" joined with "&amp;", followed directly by the shared key. The digest is fixed by
/// the wire format; it is weak by today's measure, so it proves only that the sender knows the key.
/// </summary>
public static class RequestSigner
{
    /// <summary>Name of the field that carries the signature; it is never part of the signed text.</summary>
    public const string SignField = "sign";

    /// <summary>
    /// The text the digest is taken over, without the key: every field but <see cref="SignField"/>, sorted by
    /// key in ordinal order (ties keep their order), values as given (not URL-encoded).
    /// </summary>
    public static string CanonicalText(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var ordered = fields.Where(f => f.Key != SignField).OrderBy(f => f.Key, StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var (key, value) in ordered)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(key).Append('=').Append(value);
        }
        return text.ToString();
    }

    /// <summary>The signature of <paramref name="fields"/> (any <c>sign</c> field among them is ignored).</summary>
    public static string ComputeSign(IEnumerable<KeyValuePair<string, string>> fields, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Md5Hex(CanonicalText(fields) + key);
    }

    /// <summary>
    /// Appends the <c>sign</c> field as the last field of <paramref name="form"/>. An empty form stays empty and
    /// unsigned, as the service expects. A form that already carries <c>sign</c> is refused: signing twice would
    /// send two signatures.
    /// </summary>
    public static void AddSign(IList<KeyValuePair<string, string>> form, string key)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (form.Count == 0)
        {
            return;
        }

        if (form.Any(f => f.Key == SignField))
        {
            throw new InvalidOperationException("The form is already signed; build a fresh form before signing it.");
        }

        form.Add(new KeyValuePair<string, string>(SignField, ComputeSign(form, key)));
    }

    /// <summary>
    /// True when the form carries exactly one <c>sign</c> field and it matches the signature recomputed over every
    /// other field. The comparison takes the same time wherever the texts differ.
    /// </summary>
    public static bool Verify(IEnumerable<KeyValuePair<string, string>> fields, string key)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(key);
        var list = fields as IReadOnlyCollection<KeyValuePair<string, string>> ?? fields.ToList();
        string? sent = null;
        foreach (var (name, value) in list)
        {
            if (name != SignField)
            {
                continue;
            }

            if (sent != null)
            {
                return false;
            }

            sent = value;
        }
        if (sent == null)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(ComputeSign(list, key));
        var actual = Encoding.UTF8.GetBytes(sent);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/> as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest);
    }
}
