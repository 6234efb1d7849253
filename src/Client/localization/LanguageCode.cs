/*
 * Turns a language value into its short code through one fixed table that is built once and only
 * read afterwards. LocalizationManager.GetCurrentLanguageCode passes in a language that
 * LanguageSetting has already narrowed to a supported one or the default. A failed lookup does not
 * throw, so callers have to test for the empty code themselves.
 */
using Embervale.Engine;

namespace Localization;

/// <summary>Language values to their codes ("en", "zh-Hans"); a value without a row has the empty code.</summary>
public static class LanguageCode
{
    /// <summary>
    /// Chinese and ChineseSimplified share "zh-Hans", so a code cannot be mapped back to a single
    /// value. SerboCroatian and Unknown are listed with the empty code and look the same to callers
    /// as a value with no row.
    /// </summary>
    private static readonly Dictionary<SystemLanguage, string> Codes = new()
    {
        [SystemLanguage.Afrikaans] = "af", [SystemLanguage.Arabic] = "ar", [SystemLanguage.Basque] = "eu",
        [SystemLanguage.Belarusian] = "be", [SystemLanguage.Bulgarian] = "bg", [SystemLanguage.Catalan] = "ca",
        [SystemLanguage.Chinese] = "zh-Hans", [SystemLanguage.Czech] = "cs", [SystemLanguage.Danish] = "da",
        [SystemLanguage.Dutch] = "nl", [SystemLanguage.English] = "en", [SystemLanguage.Estonian] = "et",
        [SystemLanguage.Faroese] = "fo", [SystemLanguage.Finnish] = "fi", [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de", [SystemLanguage.Greek] = "el", [SystemLanguage.Hebrew] = "he",
        [SystemLanguage.Hungarian] = "hu", [SystemLanguage.Icelandic] = "is", [SystemLanguage.Indonesian] = "id",
        [SystemLanguage.Italian] = "it", [SystemLanguage.Japanese] = "ja", [SystemLanguage.Korean] = "ko",
        [SystemLanguage.Latvian] = "lv", [SystemLanguage.Lithuanian] = "lt", [SystemLanguage.Norwegian] = "no",
        [SystemLanguage.Polish] = "pl", [SystemLanguage.Portuguese] = "pt", [SystemLanguage.Romanian] = "ro",
        [SystemLanguage.Russian] = "ru", [SystemLanguage.SerboCroatian] = string.Empty, [SystemLanguage.Slovak] = "sk",
        [SystemLanguage.Slovenian] = "sl", [SystemLanguage.Spanish] = "es", [SystemLanguage.Swedish] = "sv",
        [SystemLanguage.Thai] = "th", [SystemLanguage.Turkish] = "tr", [SystemLanguage.Ukrainian] = "uk",
        [SystemLanguage.Vietnamese] = "vi", [SystemLanguage.ChineseSimplified] = "zh-Hans",
        [SystemLanguage.ChineseTraditional] = "zh-Hant", [SystemLanguage.Unknown] = string.Empty,
    };

    /// <summary>
    /// TryGetValue keeps an unlisted value, such as an arbitrary number cast to the enum, from
    /// throwing as the indexer would.
    /// </summary>
    public static string GetLanguageCode(SystemLanguage language) => Codes.TryGetValue(language, out var code) ? code : string.Empty;
}
