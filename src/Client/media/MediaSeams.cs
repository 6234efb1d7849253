using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Managers;

/// <summary>
/// The platform services media recording uses, per runtime: the share sheet, the GIF encoder and the frame
/// read-back (the renderer's own unless one is set). Tests and other hosts replace them.
/// </summary>
public sealed class MediaSeams
{
    public IShareSheet ShareSheet { get; set; } = new DesktopShareSheet();

    public IGifEncoder GifEncoder { get; set; } = new MedianCutGifEncoder();

    /// <summary>A read-back to use instead of the renderer's.</summary>
    public IFrameReadback? Readback { get; set; }

    /// <summary>The read-back of <paramref name="runtime"/>: the one set here, else the renderer's backend's, else null.</summary>
    public IFrameReadback? ReadbackOf(EngineRuntime runtime) =>
        Readback ?? (runtime.Renderer is FrameRenderer renderer ? FrameReadback.For(renderer.Backend) : null);
}
