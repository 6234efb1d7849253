using Embervale.Engine.Assets;

namespace Common;

/// <summary>
/// The text system's global list of fallback fonts, tried in order for characters a text's own font lacks. The
/// renderer reads it (and follows <see cref="Changed"/>) to build its font fallback chain.
/// </summary>
public static class TextFallbackFonts
{
    private static readonly List<FontAsset> Fonts = new();

    public static event Action? Changed;

    public static IReadOnlyList<FontAsset> Current => Fonts;

    public static void Replace(FontAsset font)
    {
        Fonts.Clear();
        Fonts.Add(font);
        Changed?.Invoke();
    }

    public static void Clear()
    {
        Fonts.Clear();
        Changed?.Invoke();
    }
}
