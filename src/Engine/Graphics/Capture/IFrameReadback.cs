namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Copies rendered pixels back into a buffer the caller owns and reuses: RGBA, 8 bits a channel, top row first,
/// width × height × 4 bytes. Nothing managed is allocated per read. Called on the render (main) thread after the
/// frame was drawn, from a frame system's EndFrame for instance.
/// </summary>
public interface IFrameReadback
{
    /// <summary>The size <see cref="TryReadScreen"/> reads now (it follows a resized window).</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>
    /// The last picture a camera drew into <paramref name="target"/>; false (and <paramref name="rgba"/> left as it
    /// was) when nothing has drawn into it yet or the read failed.
    /// </summary>
    bool TryReadPixels(RenderTexture target, Span<byte> rgba);

    /// <summary>The last finished frame of the screen (scenes and UI), at the backend's screen size.</summary>
    bool TryReadScreen(Span<byte> rgba);
}
