using Embervale.Engine;

namespace Embervale.Testing;

/// <summary>
/// Keeps the engine log's messages while alive. By default only messages written by the flow that made the
/// capture (its thread, its asynchronous call chain and the tasks, timers and frames it started) are kept, so
/// tests running side by side in one process do not see each other's lines. Make it where the test's runtime is
/// made (constructor or test body, not an async set-up method, whose flow ends when it returns).
/// <see cref="Everywhere"/> keeps every message of the process, for lines written on threads the test did not
/// start (a server's request threads).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly AsyncLocal<bool> _inFlow = new();
    private readonly bool _everywhere;
    private int _disposed;

    public LogCapture()
        : this(everywhere: false)
    {
    }

    private LogCapture(bool everywhere)
    {
        _everywhere = everywhere;
        _inFlow.Value = true;
        EngineLog.MessageReceived += OnMessage;
    }

    /// <summary>A capture of every message of the process, whichever thread wrote it.</summary>
    public static LogCapture Everywhere() => new(everywhere: true);

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>Texts of the errors and exceptions.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.IsError).Select(l => l.Text).ToArray();

    /// <summary>How many lines contain <paramref name="part"/>.</summary>
    public int Count(string part) => Texts.Count(t => t.Contains(part, StringComparison.Ordinal));

    public bool Has(string part) => Count(part) > 0;

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            EngineLog.MessageReceived -= OnMessage;
        }
    }

    private void OnMessage(string text, string stack, LogKind kind)
    {
        if (!_everywhere && !_inFlow.Value)
        {
            return;
        }

        lock (_gate)
        {
            _lines.Add(new LogLine(kind, text, stack));
        }
    }
}
