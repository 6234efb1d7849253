/*
 * Both read methods go through Stamp, which ignores the target and writes only the running number,
 * so a test can tell which capture sits in a buffer.
 */
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

/// <summary>A read-back that stamps each picture with its number (first four bytes) and can be told to fail.</summary>
internal sealed class CountingReadback : IFrameReadback
{
    public CountingReadback(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>
    /// Counts successful reads only, so the first stamp is 1 and a failed read leaves no gap in the
    /// numbering.
    /// </summary>
    public int Reads { get; private set; }

    public bool Fail { get; set; }

    public bool TryReadPixels(RenderTexture target, Span<byte> rgba) => Stamp(rgba);

    public bool TryReadScreen(Span<byte> rgba) => Stamp(rgba);

    /// <summary>
    /// Needs at least four bytes; the slice throws on a shorter frame.
    /// </summary>
    public static int StampOf(ReadOnlySpan<byte> frame) => BitConverter.ToInt32(frame[..4]);

    private bool Stamp(Span<byte> rgba)
    {
        if (Fail)
        {
            return false;
        }

        Reads++;
        BitConverter.TryWriteBytes(rgba, Reads);
        return true;
    }
}
