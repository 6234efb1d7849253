namespace Embervale.Engine;

/// <summary>
/// Writes a file through a temporary one that replaces it by rename only when complete, so a crash mid-write
/// never leaves a half-written file in its place.
/// </summary>
internal static class AtomicFile
{
    /// <param name="halfWritten">Called with the temporary file's stream half-way through (fault tests).</param>
    public static void Write(string path, byte[] bytes, Action<Stream>? halfWritten = null)
    {
        var temp = path + ".tmp";
        // A folder left where the temporary file or the file itself goes would fail every write from now on.
        DataFolderRepair.MakeRoomForFile(temp, EngineLog.Warning);
        DataFolderRepair.MakeRoomForFile(path, EngineLog.Warning);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var half = bytes.Length / 2;
            stream.Write(bytes, 0, half);
            halfWritten?.Invoke(stream);
            stream.Write(bytes, half, bytes.Length - half);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
