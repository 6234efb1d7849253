using Embervale.Engine.Graphics.Capture;
using ImageMagick;

namespace Embervale.Bench.Media;

/// <summary>
/// The library candidate for the GIF encoder, set up as well as it goes for captured frames: 256 colours without
/// dithering, then frame and transparency optimisation (only the changed rectangle of each frame is kept).
/// </summary>
public sealed class MagickGifEncoder : IGifEncoder
{
    public string Name => "Magick.NET";

    public void Encode(CapturedFrames frames, Stream output)
    {
        using var images = new MagickImageCollection();
        var settings = new PixelReadSettings((uint)frames.Width, (uint)frames.Height, StorageType.Char, PixelMapping.RGBA);
        foreach (var frame in frames.Frames)
        {
            var image = new MagickImage(frame, settings)
            {
                AnimationDelay = (uint)frames.DelayCentiseconds,
                GifDisposeMethod = GifDisposeMethod.None,
            };
            images.Add(image);
        }

        images.Quantize(new QuantizeSettings { Colors = 256, DitherMethod = DitherMethod.No });
        images.Optimize();
        images.OptimizeTransparency();
        images.Write(output, MagickFormat.Gif);
    }
}
