namespace Embervale.Engine.Graphics.Capture;

/// <summary>Finds the read-back of a backend.</summary>
public static class FrameReadback
{
    /// <summary>The backend's own read-back, the software picture of a headless backend, or null when the backend has neither.</summary>
    public static IFrameReadback? For(IGraphicsBackend backend) => backend switch
    {
        IFrameReadback own => own,
        HeadlessBackend headless => new HeadlessReadback(headless),
        _ => null,
    };

    /// <summary>Throws when <paramref name="rgba"/> cannot hold <paramref name="width"/> × <paramref name="height"/> RGBA pixels.</summary>
    internal static void RequireSize(Span<byte> rgba, int width, int height)
    {
        var needed = (long)width * height * 4;
        if (rgba.Length < needed)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {needed} bytes, the buffer has {rgba.Length}.", nameof(rgba));
        }
    }
}
