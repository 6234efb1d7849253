/*
 * Subscribes to the engine log on construction and sorts incoming messages into two lists until it
 * is disposed.
 */
namespace Embervale.Engine.Tests.Particles;

/// <summary>Collects the engine log's warnings and errors while alive.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<string> _warnings = new();
    private readonly List<string> _errors = new();

    public LogRecorder()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Warnings => _warnings;

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>
    /// The event is static, so without this a finished test's recorder would stay referenced and go
    /// on collecting messages from later tests.
    /// </summary>
    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind)
    {
        // Messages of other kinds are dropped.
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
