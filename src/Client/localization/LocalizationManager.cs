using System.Collections;
using Common;
using Embervale.Engine;
using Localization;

namespace Managers;

/// <summary>
/// The current language's text table: a small built-in set for the splash first, then the full set from content.
/// Missing ids show as "#" + id so they stand out on screen.
/// </summary>
public sealed class LocalizationManager : SingletonBase<LocalizationManager>
{
    public const string LanguageSettingPath = "LanguageSetting";
    public const string BuiltInContainerPath = "{0}/splash_common";

    private readonly Dictionary<string, string> _localizationData = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedDuplicates = new(StringComparer.Ordinal);

    public LanguageSetting LanguageSetting { get; private set; } = new();

    public int Count => _localizationData.Count;

    /// <summary>Loads the content stage of the table; installed by the content layer (it needs the asset system).</summary>
    public static Func<LocalizationManager, IEnumerator>? BundleLoader
    {
        get => Seams.BundleLoader;
        set => Seams.BundleLoader = value;
    }

    public void LoadBuildInData()
    {
        LanguageSetting = BuiltInResources.LoadSettings<LanguageSetting>(LanguageSettingPath) ?? new LanguageSetting();
        var language = GetCurrentLanguage();
        _localizationData.Clear();
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, BuiltInContainerPath, language);
        var container = BuiltInResources.LoadSettings<LocalizationContainer>(path);
        if (container is null)
        {
            LogUtil.Instance.Warning($"No built-in texts for {language} ({path}); the splash shows text ids.");
            return;
        }

        AddAll(container);
    }

    /// <summary>The content stage: the downloaded language setting, then the language's text bundle, then its font.</summary>
    public IEnumerator LoadBundleData()
    {
        if (BundleLoader is not { } loader)
        {
            LogUtil.Instance.Warning("No content is available for the texts; the built-in texts stay in use.");
            yield break;
        }

        yield return loader(this);
    }

    public void Cleanup()
    {
        _localizationData.Clear();
        _reportedDuplicates.Clear();
        FontCleanup?.Invoke();
    }

    /// <summary>The font manager's clean-up, called with the table's (installed by the font layer).</summary>
    public static Action? FontCleanup
    {
        get => Seams.FontCleanup;
        set => Seams.FontCleanup = value;
    }

    public string GetLocalizedText(string? textId)
    {
        if (string.IsNullOrEmpty(textId))
        {
            return "not found:";
        }

        return _localizationData.TryGetValue(textId, out var text) ? text : "#" + textId;
    }

    public SystemLanguage GetCurrentLanguage()
    {
        var preferred = PersistentSettings.HasKey(Settings.LanguageKey)
            ? (SystemLanguage)PersistentSettings.GetInt(Settings.LanguageKey)
            : Application.SystemLanguage;
        return LanguageSetting.GetSupportedLanguage(preferred);
    }

    public string GetCurrentLanguageCode() => LanguageCode.GetLanguageCode(GetCurrentLanguage());

    public List<SystemLanguage> GetSupportedLanguages() => LanguageSetting.supportedLanguages;

    /// <summary>Stores the language as the preferred one and restarts the game (without emptying the download cache).</summary>
    public void ChangeCurrentLanguage(SystemLanguage language)
    {
        PersistentSettings.SetInt(Settings.LanguageKey, (int)language);
        PersistentSettings.Save();
        RestartGame?.Invoke();
    }

    /// <summary>The game lifecycle's restart without clearing the cache (installed by the game manager).</summary>
    public static Action? RestartGame
    {
        get => Seams.RestartGame;
        set => Seams.RestartGame = value;
    }

    /// <summary>The seams of the current runtime.</summary>
    public static LocalizationSeams Seams => EngineRuntime.Require("The localization manager").GetOrAddSystem<LocalizationSeams>();

    /// <summary>Replaces the table with the texts of <paramref name="containers"/>, in order.</summary>
    public void ReplaceAll(IEnumerable<LocalizationContainer> containers)
    {
        _localizationData.Clear();
        foreach (var container in containers)
        {
            AddAll(container);
        }
    }

    /// <summary>Makes a downloaded language setting the current one.</summary>
    public void UseLanguageSetting(LanguageSetting setting) => LanguageSetting = setting;

    private void AddAll(LocalizationContainer container)
    {
        foreach (var record in container.data)
        {
            // Ids must be unique across a language's containers; the first text wins and the clash is logged once.
            if (!_localizationData.TryAdd(record.key, record.value) && _reportedDuplicates.Add(record.key))
            {
                LogUtil.Instance.Warning($"Text id \"{record.key}\" appears twice in {container.Name}; the first text is kept.");
            }
        }
    }
}
