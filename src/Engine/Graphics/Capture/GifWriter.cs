namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Encodes captured frames to a GIF file on a worker thread and replaces the previous file in one rename. The
/// frames must already be copies (<see cref="FrameCaptureQueue.CopyFrames"/> on the main thread), so the
/// recording may go on while the file is written.
/// </summary>
public static class GifWriter
{
    /// <summary>Writes on the thread pool; a failure (full disk, unwritable folder, a failing encoder) is logged and returned, not thrown (only a cancellation is).</summary>
    public static Task<GifWriteResult> WriteAsync(IGifEncoder encoder, CapturedFrames frames, string path, CancellationToken cancellation = default) =>
        Task.Run(() => Write(encoder, frames, path, cancellation), cancellation);

    /// <summary>Writes on the calling thread; see <see cref="WriteAsync"/>.</summary>
    public static GifWriteResult Write(IGifEncoder encoder, CapturedFrames frames, string path, CancellationToken cancellation = default)
    {
        try
        {
            cancellation.ThrowIfCancellationRequested();
            AtomicFile.Replace(path, stream => encoder.Encode(frames, stream));
            return GifWriteResult.Success(path, new FileInfo(path).Length);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            EngineLog.Warning($"The GIF \"{path}\" could not be written ({ex.GetType().Name}: {ex.Message}); the previous file is kept.");
            return GifWriteResult.Failure(path, ex.Message);
        }
    }
}
