namespace Embervale.Engine.Tests.Physics;

/// <summary>
/// Collects the engine log's warnings and errors written on the calling thread while alive, so tests running in
/// parallel on other threads do not show up in each other's capture.
/// </summary>
public sealed class ThreadLogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _warnings = new();
    private readonly List<string> _errors = new();

    public ThreadLogCapture()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Warnings => _warnings;

    public IReadOnlyList<string> Errors => _errors;

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }

        lock (_warnings)
        {
            if (kind == LogKind.Warning)
            {
                _warnings.Add(message);
            }
            else if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(message);
            }
        }
    }
}
