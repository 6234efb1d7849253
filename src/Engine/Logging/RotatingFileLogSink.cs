using System.Globalization;
using System.Text;

namespace Embervale.Engine;

/// <summary>
/// Appends to "{folder}/embervale.log", moving it to "embervale.1.log" (and so on, up to <see cref="KeepFiles"/>)
/// once it passes <see cref="MaxBytes"/>, so a player's problem can be read after the fact.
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
        Directory.CreateDirectory(folder);
        Open();
    }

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
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? CurrentPath : Path.Combine(_folder, $"embervale.{i - 1}.log");
            var to = Path.Combine(_folder, $"embervale.{i}.log");
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }

        Open();
    }
}
