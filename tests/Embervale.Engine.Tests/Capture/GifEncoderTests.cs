/*
 * Writes GIFs with the median-cut encoder and checks them through external tools, so that a
 * mistake shared by an encoder and its own decoder can't hide. MakeFrames builds the pictures,
 * GifWriter puts them in a folder made for the one test, and MaxChannelError compares the decoded
 * pixels with the source. Frame count, canvas size and delay are checked separately from the
 * colours.
 */
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

public sealed class GifEncoderTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, so Dispose can delete the folder with all its content.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "embervale-gif-" + Guid.NewGuid().ToString("N"));

    public GifEncoderTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, int, int, double, int> Cases => new()
    {
        // name, width, height, interval, tolerance per channel (two 5-bit cells of the quantizer's histogram for 65,000 colours in 256)
        { "flat", 20, 12, 0.1, 0 },
        { "gradient", 256, 256, 0.05, 16 },
        { "odd", 33, 7, 0.25, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesDecodeIndependentlyToTheSameCountSizeDelayAndColours(string kind, int width, int height, double interval, int tolerance)
    {
        var frames = MakeFrames(kind, width, height);
        var path = Path.Combine(_folder, kind + ".gif");
        var result = GifWriter.Write(new MedianCutGifEncoder(), new CapturedFrames(width, height, frames, interval), path);
        Assert.True(result.Succeeded, result.Error);

        var info = ExternalTools.IdentifyGifFrames(path);
        Assert.Equal(frames.Length, info.Count);
        // The same rule in hundredths of a second: 0.05 gives 5 and 0.25 gives 25, both above the
        // lower limit of 2.
        var delay = (int)Math.Round(interval * 100);
        Assert.All(info, f => Assert.Equal((delay, width, height), (f.Delay, f.CanvasWidth, f.CanvasHeight)));
        var decoded = ExternalTools.GifFrames(path, width, height);
        Assert.Equal(frames.Length, decoded.Length);
        for (var f = 0; f < frames.Length; f++)
        {
            Assert.True(MaxChannelError(frames[f], decoded[f]) <= tolerance, $"frame {f} of {kind} is off by {MaxChannelError(frames[f], decoded[f])}");
        }
    }

    [Fact]
    public void UnchangedFramesAreWrittenAsTinyFramesThatKeepTheirDelay()
    {
        var still = MakeFrames("flat", 64, 64)[0];
        // Five references to one array, so the frames are identical byte for byte.
        var frames = Enumerable.Repeat(still, 5).ToArray();
        var path = Path.Combine(_folder, "still.gif");
        GifWriter.Write(new MedianCutGifEncoder(), new CapturedFrames(64, 64, frames, 0.1), path);
        var info = ExternalTools.IdentifyGifFrames(path);
        Assert.Equal(5, info.Count);
        // The first frame carries the whole picture and is left out; the later ones shrink to one
        // pixel but must still last 10 hundredths.
        Assert.All(info.Skip(1), f => Assert.Equal((10, 1, 1), (f.Delay, f.Width, f.Height)));
        // Decoded frames are the composed pictures, so the one-pixel frames must leave the rest of
        // the first one standing.
        Assert.All(ExternalTools.GifFrames(path, 64, 64), f => Assert.Equal(0, MaxChannelError(still, f)));
    }

    [Theory]
    [InlineData(0.001, 2)]
    [InlineData(1.0 / 60, 2)]
    [InlineData(0.1, 10)]
    [InlineData(0.333, 33)]
    public void TheDelayIsTheIntervalInHundredthsAndNeverBelowWhatViewersHonour(double interval, int centiseconds)
    {
        // 0.001 seconds would be 0.1 hundredths and is raised to 2, while a sixtieth is 1.67 and
        // reaches 2 by rounding. The 1 by 1 frame needs just four bytes.
        Assert.Equal(centiseconds, new CapturedFrames(1, 1, new[] { new byte[4] }, interval).DelayCentiseconds);
    }

    /// <summary>
    /// Builds four RGBA frames, top row first. Any kind other than "gradient" gets the flat
    /// picture, so "flat" and "odd" differ only in size and interval.
    /// </summary>
    private static byte[][] MakeFrames(string kind, int width, int height)
    {
        var frames = new byte[4][];
        for (var f = 0; f < frames.Length; f++)
        {
            var p = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    (p[i], p[i + 1], p[i + 2]) = kind switch
                    {
                        // Over 60,000 colours: the quantizer and the code table's resets both work hard.
                        "gradient" => ((byte)(x + f * 16), (byte)y, (byte)((x ^ y) & 0xC0)),
                        // A few flat colours and a block that moves: each frame changes only a part.
                        _ => x >= f * 3 && x < f * 3 + 4 && y < 5 ? ((byte)250, (byte)20, (byte)20) : y < height / 2 ? ((byte)10, (byte)90, (byte)200) : ((byte)30, (byte)160, (byte)40),
                    };
                    p[i + 3] = 255;
                }
            }

            frames[f] = p;
        }

        return frames;
    }

    /// <summary>
    /// Returns the largest difference in any red, green or blue byte, 0 for equal pictures. Alpha,
    /// each fourth byte, is skipped. The bytes are subtracted as ints, so 10 - 250 gives 240 and
    /// doesn't wrap.
    /// </summary>
    private static int MaxChannelError(byte[] expected, byte[] actual)
    {
        var worst = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (i % 4 != 3)
            {
                worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
            }
        }

        return worst;
    }
}
