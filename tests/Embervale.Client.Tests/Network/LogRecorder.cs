/*
 * Records engine log messages from construction until Dispose by subscribing to the static
 * EngineLog event. The handler and the readers share one list under one lock, and the text queries
 * work on a copy. Dispose must be called, or the event keeps the recorder alive and recording.
 */
using Embervale.Engine;

namespace Embervale.Client.Tests.Network;

/// <summary>Keeps every message that reaches the engine's log while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogKind Kind, string Text)> _lines = new();

    public LogRecorder() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<(LogKind Kind, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                // The copy lets callers enumerate while new messages are still being added.
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>Lines that contain <paramref name="part"/>.</summary>
    public int Count(string part) => Texts.Count(t => t.Contains(part, StringComparison.Ordinal));

    public bool Has(string part) => Count(part) > 0;

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_gate)
        {
            _lines.Add((kind, text));
        }
    }
}
