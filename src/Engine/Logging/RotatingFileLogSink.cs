using System.Globalization;
using System.Text;

namespace Embervale.Engine;

/// <summary>
/// Appends to "{folder}/embervale.log", moving it to "embervale.1.log" (and so on, up to <see cref="KeepFiles"/>)
/// once it passes <see cref="MaxBytes"/>, so a player's problem can be read after the fact.
/// <para>
/// A damaged log folder never stops the game: a file where the folder belongs, or a folder where a log file
/// belongs, is moved aside (<see cref="DataFolderRepair"/>); a log that still cannot be opened leaves the game
/// logging to its other sinks only.
/// </para>
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string _folder;
    private StreamWriter? _writer;
    private long _written;

    public RotatingFileLogSink(string folder, long maxBytes = 1024 * 1024, int keepFiles = 3)
    {
        _folder = folder;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        var repairs = new List<string>();
        try
        {
            DataFolderRepair.EnsureFolder(folder, repairs.Add);
            DataFolderRepair.MakeRoomForFile(CurrentPath, repairs.Add);
            Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            repairs.Add($"The log file {CurrentPath} cannot be written ({ex.Message}); this run logs to the console only.");
        }

        // Said both to the sinks already listening and at the head of the new file, which is where it is looked for.
        foreach (var repair in repairs)
        {
            EngineLog.Warning(repair);
            Write(LogKind.Warning, repair, string.Empty);
        }
    }

    /// <summary>False when the log file could not be opened; messages then go to the other sinks only.</summary>
    public bool IsWriting => _writer is not null;

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    public string CurrentPath => Path.Combine(_folder, "embervale.log");

    public void Write(LogKind kind, string message, string stackTrace)
    {
        if (_writer is null)
        {
            return;
        }

        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {kind,-9} {ConsoleLogSink.StripTags(message)}");
        if (stackTrace.Length > 0 && kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
        {
            line += Environment.NewLine + stackTrace.TrimEnd();
        }

        _writer.WriteLine(line);
        _writer.Flush();
        _written += Encoding.UTF8.GetByteCount(line) + 1;
        if (_written > MaxBytes)
        {
            Rotate();
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private void Open()
    {
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        Dispose();
        try
        {
            for (var i = KeepFiles - 1; i >= 1; i--)
            {
                var from = i == 1 ? CurrentPath : Path.Combine(_folder, $"embervale.{i - 1}.log");
                var to = Path.Combine(_folder, $"embervale.{i}.log");
                if (File.Exists(from) && DataFolderRepair.MakeRoomForFile(to, null))
                {
                    File.Move(from, to, overwrite: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An old log that cannot be moved is overwritten or appended to; the current one must go on.
        }

        try
        {
            Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }
}
