using System.Collections;
using Common;
using Embervale.Engine.Assets;

namespace Managers;

/// <summary>Installs the downloadable fallback font: what text draws a character with when its own font lacks it.</summary>
public sealed class FontManager : SingletonBase<FontManager>
{
    public const string FallbackFontAddress = "FallbackFont";

    public AssetHandle<FontAsset> fontHandle;

    /// <summary>Loads "FallbackFont" and makes it the text system's only fallback font; a failed load leaves the list as it was.</summary>
    public IEnumerator LoadFont()
    {
        var handle = Addressables.Instance.LoadAssetAsync<FontAsset>(FallbackFontAddress);
        yield return handle;
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } font)
        {
            TextFallbackFonts.Replace(font);
        }
        else
        {
            LogUtil.Instance.Warning($"The fallback font did not load ({handle.OperationException?.Message}); text keeps its fallbacks.");
        }

        // Kept either way, for Cleanup to give back; a second load gives the earlier one back first.
        fontHandle.Release();
        fontHandle = handle;
    }

    /// <summary>Empties the fallback list and gives the font back; harmless when nothing was loaded.</summary>
    public void Cleanup()
    {
        TextFallbackFonts.Clear();
        fontHandle.Release();
        fontHandle = default;
    }
}
