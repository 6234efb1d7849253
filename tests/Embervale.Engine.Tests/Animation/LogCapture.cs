using System.Collections.Concurrent;

namespace Embervale.Engine.Tests.Animation;

/// <summary>
/// Collects log messages that mention a token only this test uses, so tests running side by side (the log is
/// process-wide) never see each other's messages.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogKind Kind, string Message)> _messages = new();
    private readonly string _token;

    public LogCapture(string token)
    {
        _token = token;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Warnings => _messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Message).ToList();

    public IReadOnlyList<string> Errors => _messages.Where(m => m.Kind == LogKind.Error).Select(m => m.Message).ToList();

    public static string NewToken(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind)
    {
        if (message.Contains(_token, StringComparison.Ordinal))
        {
            _messages.Enqueue((kind, message));
        }
    }
}
