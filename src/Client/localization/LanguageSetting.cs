using Embervale.Engine;

namespace Localization;

/// <summary>Which languages the game supports and which it falls back to.</summary>
public sealed class LanguageSetting : SettingsAsset
{
    public SystemLanguage defaultLanguage = SystemLanguage.English;
    public List<SystemLanguage> supportedLanguages = new();

    public SystemLanguage GetSupportedLanguage(SystemLanguage language) => supportedLanguages.Contains(language) ? language : defaultLanguage;
}
