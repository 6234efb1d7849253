namespace Embervale.Engine;

/// <summary>
/// One runtime's log: its sinks (console, rotating file) and the listeners of every message. Messages may come
/// from any thread of the runtime's flow; sinks are written under one lock, listeners are called outside it.
/// </summary>
public sealed class RuntimeLog : IDisposable
{
    private readonly object _sinkLock = new();
    private ILogSink[] _sinks = [];
    private bool _closed;

    /// <summary>Raised for every message: text, stack trace (empty for plain messages), kind. Listeners may run on any thread.</summary>
    public event Action<string, string, LogKind>? MessageReceived;

    /// <summary>True once the runtime closed its log; later messages go to the fallback console.</summary>
    public bool IsClosed => Volatile.Read(ref _closed);

    public IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref _sinks);

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_sinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public void Write(LogKind kind, string message, string stackTrace)
    {
        lock (_sinkLock)
        {
            foreach (var sink in _sinks)
            {
                WriteQuietly(sink, kind, message, stackTrace);
            }
        }

        MessageReceived?.Invoke(message, stackTrace, kind);
    }

    /// <summary>Closes the sinks still attached (a host that forgot to remove its own) and drops the listeners.</summary>
    public void Dispose()
    {
        lock (_sinkLock)
        {
            if (_closed)
            {
                return;
            }

            Volatile.Write(ref _closed, true);
            foreach (var sink in _sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            _sinks = [];
        }

        MessageReceived = null;
    }

    internal static void WriteQuietly(ILogSink sink, LogKind kind, string message, string stackTrace)
    {
        try
        {
            sink.Write(kind, message, stackTrace);
        }
        catch (IOException)
        {
            // A full disk or closed console must not take the game down with it.
        }
    }
}
