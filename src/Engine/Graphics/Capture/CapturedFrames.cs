namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Pictures copied out of a capture queue for an encoder on another thread: RGBA, top row first, each shown for
/// <see cref="FrameDelaySeconds"/>. Nobody else holds the arrays.
/// </summary>
public sealed class CapturedFrames
{
    public CapturedFrames(int width, int height, IReadOnlyList<byte[]> frames, double frameDelaySeconds)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Frames need a positive size, not {width}x{height}.");
        }

        if (!(frameDelaySeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelaySeconds), frameDelaySeconds, "Every frame is shown for some time.");
        }

        foreach (var frame in frames)
        {
            if (frame.Length != width * height * 4)
            {
                throw new ArgumentException($"A {width}x{height} frame has {width * height * 4} bytes, not {frame.Length}.", nameof(frames));
            }
        }

        Width = width;
        Height = height;
        Frames = frames;
        FrameDelaySeconds = frameDelaySeconds;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<byte[]> Frames { get; }

    public double FrameDelaySeconds { get; }

    /// <summary>The delay in the hundredths of a second GIF frames carry; at least 2, the least viewers honour.</summary>
    public int DelayCentiseconds => (int)Math.Clamp(Math.Round(FrameDelaySeconds * 100), 2, ushort.MaxValue);
}
