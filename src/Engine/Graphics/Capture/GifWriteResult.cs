namespace Embervale.Engine.Graphics.Capture;

/// <summary>How writing a GIF ended: the file and its size, or why it failed (the previous file is then untouched).</summary>
public readonly record struct GifWriteResult(string Path, bool Succeeded, long Bytes, string? Error)
{
    public static GifWriteResult Success(string path, long bytes) => new(path, true, bytes, null);

    public static GifWriteResult Failure(string path, string error) => new(path, false, 0, error);
}
