using System.Diagnostics;

namespace Embervale.Engine;

/// <summary>
/// The engine's log. Every message goes to the current runtime's <see cref="RuntimeLog"/>: its sinks (console,
/// rotating file) and its <see cref="MessageReceived"/> listeners; errors and exceptions carry a stack trace.
/// A message from a flow without a running engine (a stray worker thread, a closed runtime) goes to the console.
/// </summary>
public static class EngineLog
{
    private static readonly ConsoleLogSink Fallback = new();

    /// <summary>Raised for every message of the current runtime: text, stack trace (empty for plain messages), kind. Listeners may run on any thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived
    {
        add => Require().MessageReceived += value;
        remove => Require().MessageReceived -= value;
    }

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

    public static void AddSink(ILogSink sink) => Require().AddSink(sink);

    public static void RemoveSink(ILogSink sink) => EngineRuntime.Current?.Log.RemoveSink(sink);

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        if (EngineRuntime.Current?.Log is { IsClosed: false } log)
        {
            log.Write(kind, message, stackTrace);
            return;
        }

        RuntimeLog.WriteQuietly(Fallback, kind, message, stackTrace);
    }

    private static RuntimeLog Require() => EngineRuntime.Require("The log").Log;

    private static string CurrentStack() => new StackTrace(2, false).ToString();
}
