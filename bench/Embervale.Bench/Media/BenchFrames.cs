/*
 * Builds synthetic RGBA frames purely from the frame index and pixel position, so equal arguments
 * give identical bytes. Later layers overwrite earlier ones: sky, ground, disc, then bar.
 */
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Bench.Media;

/// <summary>Game-like frames: a sky gradient, textured ground, a disc moving on a curve and a growing bar.</summary>
internal static class BenchFrames
{
    public static CapturedFrames Make(int count, int width, int height, double interval)
    {
        var frames = new byte[count][];
        for (var f = 0; f < count; f++)
        {
            var p = new byte[width * height * 4];
            var cx = 40 + f * 2;
            // Swings 40 pixels either side of the middle, repeating about every 50 frames.
            var cy = height / 2 + (int)(40 * Math.Sin(f / 8.0));
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    byte r = (byte)(40 + y / 2), g = (byte)(80 + y / 3), b = (byte)(200 - y / 4);
                    // Ground fills the rows below 25/32 of the height: for 256 rows, 201 to 255.
                    if (y > height * 25 / 32)
                    {
                        (r, g, b) = (60, (byte)(120 + x % 16), 40);
                    }

                    int dx = x - cx, dy = y - cy;
                    // Squared distance below 400 means a radius of 20 pixels, without a square
                    // root.
                    if (dx * dx + dy * dy < 400)
                    {
                        (r, g, b) = (230, 60, 30);
                    }

                    // The bar gains 3 pixels a frame and wraps at the width: at width 256, frame
                    // 85 gives 255 and frame 86 gives 2.
                    if (y < 12 && x < f * 3 % width)
                    {
                        (r, g, b) = (250, 220, 40);
                    }

                    (p[i], p[i + 1], p[i + 2], p[i + 3]) = (r, g, b, 255);
                }
            }

            frames[f] = p;
        }

        return new CapturedFrames(width, height, frames, interval);
    }
}
