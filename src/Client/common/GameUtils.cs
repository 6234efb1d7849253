using Embervale.Contracts.Signing;

namespace Common;

/// <summary>Small helpers shared by the host and the scripts.</summary>
public sealed class GameUtils : SingletonBase<GameUtils>
{
    /// <summary>
    /// Adds the field <c>sign</c> as the last field of <paramref name="form"/>: the MD5 of the fields sorted by key
    /// as key=value joined with "&amp;", followed directly by <paramref name="key"/>. An absent or empty form stays
    /// unsigned. The client always passes <c>Settings.VerifyKey</c>.
    /// </summary>
    public static void AddSign(IList<KeyValuePair<string, string>>? form, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (form is null || form.Count == 0)
        {
            return;
        }

        RequestSigner.AddSign(form, key);
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Hash(string text) => RequestSigner.Md5Hex(text);
}
