/*
 * Hooks a coroutine into the localization manager that loads the language setting, then that
 * language's texts, then the fallback font. The order matters, because the language read after the
 * setting is applied picks the text bundle. A setting or text bundle that fails to load is logged
 * and the sequence goes on.
 */
using System.Collections;
using Common;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Localization;
using Managers;
using Morvane.Addressable.AssetBundle;

namespace Embervale.Client.Assets;

/// <summary>
/// The content stage of the texts: the downloaded language setting, the language's text bundle
/// ("Text/{LanguageName}") and the fallback font. <see cref="Install"/> puts it into the localization manager.
/// </summary>
public static class LocalizationContent
{
    public const string LanguageSettingAddress = "LanguageSetting.asset";
    public const string TextAddressFormat = "Text/{0}";

    /// <summary>
    /// Only stores the two delegates; nothing is loaded until the bundle loader is run.
    /// </summary>
    public static void Install()
    {
        LocalizationManager.BundleLoader = LoadBundleData;
        LocalizationManager.FontCleanup = FontManager.Instance.Cleanup;
    }

    public static IEnumerator LoadBundleData(LocalizationManager localization)
    {
        var assets = Addressables.Instance;
        var setting = assets.LoadAssetAsync<LanguageSetting>(LanguageSettingAddress);
        yield return setting;
        if (setting.Status == AssetStatus.Succeeded && setting.Result is { } downloaded)
        {
            localization.UseLanguageSetting(downloaded);
        }
        else
        {
            LogUtil.Instance.Warning($"The downloaded language setting did not load ({setting.OperationException?.Message}); the built-in one stays.");
        }

        // Released after success and failure alike, once the result has been handed over.
        setting.Release();

        // Read only now, since the setting just applied may change it. A language "English" gives
        // the address "Text/English".
        var language = localization.GetCurrentLanguage();
        var bundle = assets.LoadAssetAsync<ContentBundle>(string.Format(System.Globalization.CultureInfo.InvariantCulture, TextAddressFormat, language));
        yield return bundle;
        if (bundle.Status == AssetStatus.Succeeded && bundle.Result is { } content)
        {
            // The members are converted into a separate list here, before the bundle's handle is
            // released.
            localization.ReplaceAll(LocalizationBundle.FromContent(content).assets);
        }
        else
        {
            LogUtil.Instance.Warning($"The texts of {language} did not load ({bundle.OperationException?.Message}); the built-in texts stay.");
        }

        bundle.Release();
        yield return FontManager.Instance.LoadFont();
    }
}
