using Embervale.Engine;

namespace Embervale.Testing;

/// <summary>
/// Keeps the messages of a test's engine logs while alive. Each runtime has its own log, so a capture listens to
/// the runtime current where it is made (if any) and to every runtime a test later hands it with
/// <see cref="Attach"/> (a restarted game on a new runtime); tests running side by side never see each other's
/// lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly List<RuntimeLog> _logs = new();
    private bool _disposed;

    public LogCapture()
    {
        if (EngineRuntime.Current is { IsDisposed: false } runtime)
        {
            Attach(runtime);
        }
    }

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

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text).ToArray();

    /// <summary>Texts of the errors and exceptions.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.IsError).Select(l => l.Text).ToArray();

    /// <summary>How many lines contain <paramref name="part"/>.</summary>
    public int Count(string part) => Texts.Count(t => t.Contains(part, StringComparison.Ordinal));

    public bool Has(string part) => Count(part) > 0;

    /// <summary>Listens to <paramref name="runtime"/>'s log too (once, however often it is asked).</summary>
    public void Attach(EngineRuntime runtime)
    {
        lock (_gate)
        {
            if (_disposed || _logs.Contains(runtime.Log))
            {
                return;
            }

            _logs.Add(runtime.Log);
        }

        runtime.Log.MessageReceived += OnMessage;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Dispose()
    {
        RuntimeLog[] logs;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            logs = _logs.ToArray();
            _logs.Clear();
        }

        foreach (var log in logs)
        {
            log.MessageReceived -= OnMessage;
        }
    }

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_gate)
        {
            _lines.Add(new LogLine(kind, text, stack));
        }
    }
}
