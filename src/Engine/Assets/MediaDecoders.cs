using Embervale.Engine.Audio;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Assets;

/// <summary>
/// Decodes packed images, sounds and fonts into the engine's own types. A broken image or font shows as the
/// engine's stand-in, but as an object of its own: the asset system tracks loads by object, so two broken assets
/// must not share one.
/// </summary>
internal static class MediaDecoders
{
    public static object Texture(AssetSource source)
    {
        var texture = Texture2D.LoadOrMissing(source.Bytes, source.Address);
        if (ReferenceEquals(texture, Texture2D.Missing))
        {
            return new Texture2D(texture.Width, texture.Height, (byte[])texture.Pixels.Clone(), source.Name) { Filter = texture.Filter };
        }
        texture.Name = source.Name;
        return texture;
    }

    /// <summary>A sound that is neither WAV nor Ogg Vorbis fails its load, so the caller knows nothing will play.</summary>
    public static object AudioClip(AssetSource source)
    {
        try
        {
            return Audio.AudioClip.Load(source.Bytes, source.Name);
        }
        catch (InvalidDataException e)
        {
            throw new AssetException($"Asset '{source.Address}' (AudioClip) is not a WAV or Ogg Vorbis sound ({e.Message}); " +
                                     "fix its source in content/ and rebuild.", e);
        }
    }

    public static object Font(AssetSource source)
    {
        var font = Graphics.Font.LoadOrDefault(source.Bytes, source.Address);
        return ReferenceEquals(font, Graphics.Font.Default) ? Graphics.Font.Load(font.Data, source.Name) : font;
    }
}
