using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>The window backend's GPU read-back into the caller's buffers (see <see cref="Capture.IFrameReadback"/>).</summary>
public sealed partial class RaylibBackend : Capture.IFrameReadback
{
    public bool TryReadPixels(RenderTexture target, Span<byte> rgba)
    {
        Capture.FrameReadback.RequireSize(rgba, target.Width, target.Height);
        // A target nothing has drawn into has no GPU picture yet; making one here would only read zeros.
        if (target.Texture.GpuHandle == 0)
        {
            return false;
        }

        return CopyFlipped(_resources.Target(target).Texture, rgba);
    }

    public bool TryReadScreen(Span<byte> rgba)
    {
        Capture.FrameReadback.RequireSize(rgba, ScreenWidth, ScreenHeight);
        return CopyFlipped(_target.Texture, rgba);
    }

    /// <summary>
    /// Reads the texture's RGBA pixels and writes them top row first. The driver's copy is native memory freed at
    /// once, so nothing managed is allocated.
    /// </summary>
    private static unsafe bool CopyFlipped(Raylib_cs.Texture2D texture, Span<byte> rgba)
    {
        if (texture.Id == 0 || texture.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return false;
        }

        int w = texture.Width, h = texture.Height;
        var data = (byte*)Rlgl.ReadTexturePixels(texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            return false;
        }

        try
        {
            var stride = w * 4;
            // Render targets are stored bottom row first.
            for (var y = 0; y < h; y++)
            {
                new ReadOnlySpan<byte>(data + (long)(h - 1 - y) * stride, stride).CopyTo(rgba.Slice(y * stride, stride));
            }

            return true;
        }
        finally
        {
            Rl.MemFree(data);
        }
    }
}
