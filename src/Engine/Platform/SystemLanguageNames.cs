/*
 * Reduces a locale to its language code and looks that up, ignoring the region except for Chinese,
 * where it picks the script. FromLocale handles locales that name no language first, then Chinese,
 * which has no entry in the table, and last the table itself. A code found nowhere gives Unknown
 * rather than an exception.
 */
using System.Collections.Frozen;

namespace Embervale.Engine;

/// <summary>Maps a desktop locale ("fr_FR.UTF-8", "zh-TW") to the platform's language values.</summary>
public static class SystemLanguageNames
{
    /// <summary>
    /// Several codes may share a value, as "nb", "no" and "nn" do. The comparer is passed again at
    /// the end because the frozen copy does not take it over from the dictionary; without it "FR"
    /// would not be found.
    /// </summary>
    private static readonly FrozenDictionary<string, SystemLanguage> ByCode = new Dictionary<string, SystemLanguage>(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque, ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static SystemLanguage FromLocale(string? locale)
    {
        // These must return before the lookup, where "C" would end as Unknown.
        if (string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX" or "C.UTF-8")
        {
            return SystemLanguage.English;
        }

        // Cuts the encoding and modifier, then settles on one separator: "sr_RS.UTF-8@latin"
        // becomes "sr-RS", and its code "sr".
        var tag = locale.Split('.', '@')[0].Replace('_', '-');
        var parts = tag.Split('-');
        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // The second part may be a region or a script: "zh_HK.UTF-8" and "zh-Hant" give
            // traditional, while "zh-CN" and a bare "zh" give simplified.
            var region = parts.Length > 1 ? parts[1] : string.Empty;
            return region.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        return ByCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }
}
