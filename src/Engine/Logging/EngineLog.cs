using System.Diagnostics;

namespace Embervale.Engine;

/// <summary>
/// The engine's log. Every message goes to the sinks (console, rotating file) and to
/// <see cref="MessageReceived"/> listeners; errors and exceptions carry a stack trace.
/// </summary>
public static class EngineLog
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object SinkLock = new();

    /// <summary>Raised for every message: text, stack trace (empty for plain messages), kind. Listeners may run on any thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    public static void Info(string message) => Write(LogKind.Log, message, string.Empty);

    public static void Warning(string message) => Write(LogKind.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogKind.Error, message, CurrentStack());

    public static void Assert(string message) => Write(LogKind.Assert, message, CurrentStack());

    /// <summary>Logs an exception with its own stack trace; <paramref name="context"/> says what was running.</summary>
    public static void Exception(Exception ex, string? context = null)
    {
        var text = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogKind.Exception, text, ex.StackTrace ?? string.Empty);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            Sinks.Remove(sink);
        }
    }

    internal static void ClearSinks()
    {
        lock (SinkLock)
        {
            foreach (var sink in Sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            Sinks.Clear();
        }
    }

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        lock (SinkLock)
        {
            foreach (var sink in Sinks)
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

        MessageReceived?.Invoke(message, stackTrace, kind);
    }

    private static string CurrentStack() => new StackTrace(2, false).ToString();
}
