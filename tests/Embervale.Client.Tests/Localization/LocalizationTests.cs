/*
 * Checks how the current language is chosen, how built-in texts are looked up, and how languages
 * map to codes and desktop locales. The tests drive the shared LocalizationManager.Instance and
 * the static Application.SystemLanguage, so each case sets its inputs, loads the built-in data and
 * then queries the manager. Dispose puts the system language back and cleans up the manager, since
 * both outlive a single test.
 */
using Embervale.Engine;
using Localization;
using Managers;

namespace Embervale.Client.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    /// <summary>
    /// Read before a test body can change it, so Dispose can restore the real value.
    /// </summary>
    private readonly SystemLanguage _savedSystem = Application.SystemLanguage;

    public void Dispose()
    {
        Application.SystemLanguage = _savedSystem;
        LocalizationManager.Instance.Cleanup();
        _host.Dispose();
    }

    [Theory]
    [InlineData(null, SystemLanguage.Swedish, SystemLanguage.English, "en")]       // unsupported device language: default
    [InlineData(null, SystemLanguage.French, SystemLanguage.French, "fr")]
    [InlineData(14, SystemLanguage.English, SystemLanguage.French, "fr")]         // stored preference wins
    [InlineData(40, SystemLanguage.English, SystemLanguage.ChineseSimplified, "zh-Hans")]
    [InlineData(30, SystemLanguage.French, SystemLanguage.English, "en")]         // stored but unsupported: default
    public void CurrentLanguageIsThePreferenceOrTheSystemMappedToSupported(int? stored, SystemLanguage system, SystemLanguage expected, string code)
    {
        Application.SystemLanguage = system;
        // Null leaves KEY_LANG unwritten, so the system language decides. Otherwise the number is
        // a SystemLanguage value, such as 14 for French.
        if (stored is { } value)
        {
            PersistentSettings.SetInt("KEY_LANG", value);
        }

        LocalizationManager.Instance.LoadBuildInData();
        Assert.Equal(expected, LocalizationManager.Instance.GetCurrentLanguage());
        Assert.Equal(code, LocalizationManager.Instance.GetCurrentLanguageCode());
    }

    /// <summary>
    /// An unknown id comes back with a # in front, which keeps it visible on screen. An empty or
    /// null id gives the bare "not found:" text.
    /// </summary>
    [Fact]
    public void BuiltInStageFillsTheSplashTextsOfTheLanguage()
    {
        Application.SystemLanguage = SystemLanguage.French;
        LocalizationManager.Instance.LoadBuildInData();
        Assert.Equal("Réessayer", LocalizationManager.Instance.GetLocalizedText("retry"));
        Assert.Equal("#no_such_id", LocalizationManager.Instance.GetLocalizedText("no_such_id"));
        Assert.Equal("not found:", LocalizationManager.Instance.GetLocalizedText(""));
        Assert.Equal("not found:", LocalizationManager.Instance.GetLocalizedText(null));
    }

    /// <summary>
    /// Keys are sorted, so their order in the data doesn't matter, but a missing, extra or doubled
    /// key in one language makes its list differ from the first. The network_error check keeps the
    /// test from passing on lists that are all empty.
    /// </summary>
    [Fact]
    public void EverySupportedLanguageHasTheSameBuiltInIds()
    {
        LocalizationManager.Instance.LoadBuildInData();
        var languages = LocalizationManager.Instance.GetSupportedLanguages();
        var ids = languages.Select(l => BuiltInResources.LoadSettings<LocalizationContainer>($"{l}/splash_common")!.data.Select(d => d.key).OrderBy(k => k).ToArray()).ToList();
        Assert.All(ids, set => Assert.Equal(ids[0], set));
        Assert.Contains("network_error", ids[0]);
    }

    /// <summary>
    /// Plain Chinese shares the Simplified code. A language without a code, or a number outside the
    /// enum such as 99, gives an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "zh-Hans")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-Hans")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-Hant")]
    [InlineData(SystemLanguage.SerboCroatian, "")]
    [InlineData((SystemLanguage)99, "")]
    public void LanguageCodes(SystemLanguage language, string code) => Assert.Equal(code, LanguageCode.GetLanguageCode(language));

    /// <summary>
    /// The encoding after the dot is ignored, and for Chinese the region picks the script: TW is
    /// Traditional, CN is Simplified. The C locale counts as English, while an unrecognised one
    /// gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void DesktopLocaleGivesTheSystemLanguage(string locale, SystemLanguage language) => Assert.Equal(language, SystemLanguageNames.FromLocale(locale));

    [Fact]
    public void ChangingTheLanguageStoresItAndRestarts()
    {
        var restarted = false;
        // Swapping the restart delegate for a flag lets the test see the request without
        // restarting anything.
        LocalizationManager.RestartGame = () => restarted = true;
        LocalizationManager.Instance.ChangeCurrentLanguage(SystemLanguage.French);

        Assert.Equal(14, PersistentSettings.GetInt("KEY_LANG"));
        Assert.True(restarted);
    }
}
