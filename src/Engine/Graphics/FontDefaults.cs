namespace Embervale.Engine.Graphics;

/// <summary>
/// One runtime's default font and the fallback chain every font ends with. Each runtime has its own default
/// font object, so the glyphs a font caches always come from the chain of the runtime that uses it.
/// </summary>
public sealed class FontDefaults
{
    private readonly object _lock = new();
    private Font? _default;
    private FontList? _fallbacks;

    /// <summary>The default font; a plain built-in face when the system font is missing.</summary>
    public Font Default
    {
        get
        {
            lock (_lock)
            {
                return _default ??= Font.LoadDefault();
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                _default = value;
            }
        }
    }

    /// <summary>The fallback chain every font ends with (a CJK font where one is installed).</summary>
    public FontList Fallbacks
    {
        get
        {
            lock (_lock)
            {
                if (_fallbacks is null)
                {
                    _fallbacks = new FontList();
                    if (File.Exists(Font.DefaultFallbackPath) && Font.TryLoadFile(Font.DefaultFallbackPath, out var f, out _))
                    {
                        _fallbacks.Add(f);
                    }
                }

                return _fallbacks;
            }
        }
    }
}
