using System.Collections;
using Common;
using Embervale.Engine.Assets;
using Embervale.Engine.Graphics;

namespace Managers;

/// <summary>
/// Installs the downloadable fallback font: what every text draws a character with when its own font lacks it
/// (the renderer's global fallback chain, <see cref="Font.DefaultFallbacks"/>).
/// </summary>
public sealed class FontManager : SingletonBase<FontManager>
{
    public const string FallbackFontAddress = "FallbackFont";

    public AssetHandle<FontAsset> fontHandle;

    /// <summary>The font made from the loaded asset while it is installed.</summary>
    public Font? FallbackFont { get; private set; }

    /// <summary>Loads "FallbackFont" and makes it the only fallback font; a failed load leaves the chain as it was.</summary>
    public IEnumerator LoadFont()
    {
        var handle = Addressables.Instance.LoadAssetAsync<FontAsset>(FallbackFontAddress);
        yield return handle;
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } asset && Parse(asset) is { } font)
        {
            Font.DefaultFallbacks.Clear();
            Font.DefaultFallbacks.Add(font);
            FallbackFont = font;
        }
        else if (handle.Status != AssetStatus.Succeeded)
        {
            LogUtil.Instance.Warning($"The fallback font did not load ({handle.OperationException?.Message}); text keeps its fallbacks.");
        }

        // Kept either way, for Cleanup to give back; a second load gives the earlier one back first.
        fontHandle.Release();
        fontHandle = handle;
    }

    /// <summary>Empties the fallback chain and gives the font back; harmless when nothing was loaded.</summary>
    public void Cleanup()
    {
        Font.DefaultFallbacks.Clear();
        FallbackFont = null;
        fontHandle.Release();
        fontHandle = default;
    }

    private static Font? Parse(FontAsset asset)
    {
        try
        {
            return Font.Load(asset.Bytes, asset.Name);
        }
        catch (InvalidDataException e)
        {
            LogUtil.Instance.Error($"The fallback font \"{asset.Name}\" is not a usable font ({e.Message}); rebuild the content with a TrueType file.");
            return null;
        }
    }
}
