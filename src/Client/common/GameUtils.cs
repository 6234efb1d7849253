using System.Text;
using Embervale.Contracts.Signing;
using Embervale.Engine;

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

    public const string BuildTarget = "Android";

    /// <summary>Logs the device memory and the graphics device at debug level.</summary>
    public static void ShowSystemInfo()
    {
        LogUtil.Instance.Debug("## System memory: " + DeviceInfo.Current.SystemMemorySize + " MB");
        LogUtil.Instance.Debug("## Graphics API: " + DeviceInfo.Current.GraphicsDeviceName);
    }

    /// <summary>Bytes to megabytes in 32-bit arithmetic, as the download sizes shown to the player are.</summary>
    public static double ConvertBytesToMegabytes(long bytes)
    {
        float value = bytes;
        value /= 1024f;
        value /= 1024f;
        return value;
    }

    public static long ConvertMegabytesToBytes(long megabytes) => megabytes * (1L << 20);

    /// <summary>The language the player chose (persistent setting), otherwise the device's.</summary>
    public static SystemLanguage GetSystemOrPreferredLanguage()
        => PersistentSettings.HasKey(Settings.LanguageKey)
            ? (SystemLanguage)PersistentSettings.GetInt(Settings.LanguageKey)
            : Application.SystemLanguage;

    public static void SetPreferredLanguage(SystemLanguage language)
    {
        PersistentSettings.SetInt(Settings.LanguageKey, (int)language);
        PersistentSettings.Save();
    }

    public static string RemoveWhitespace(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    public static string GetBuildTarget() => BuildTarget;

    /// <summary>Every component of kind <typeparamref name="T"/> in every loaded scene, inactive ones included.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.IsDestroyed)
                {
                    found.AddRange(root.GetComponentsInChildren<T>(true));
                }
            }
        }
        return found;
    }
}
