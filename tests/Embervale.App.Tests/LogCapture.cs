/*
 * Subscribes to the engine log's event on construction and keeps error and exception messages in
 * order of arrival. Dispose must unsubscribe, or the event would go on filling the list.
 */
using Embervale.Engine;

namespace Embervale.App.Tests;

/// <summary>Collects the engine log's errors while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _errors = new();

    public LogCapture()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Errors => _errors;

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            _errors.Add(message);
        }
    }
}
