using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Services;

/// <summary>
/// Turns the frame loop's unhandled exceptions (exception lines of the runtime's log) and the scripts' errors
/// (with their module and traceback) into crash reports. Only this runtime's errors are taken, so games side by
/// side in one process never report each other's.
/// </summary>
public sealed class CrashReportingBridge : IDisposable
{
    private const string TracebackMark = "stack traceback:";
    private readonly EngineRuntime _runtime;
    private readonly ICrashReporter _reporter;

    public CrashReportingBridge(EngineRuntime runtime, ICrashReporter reporter)
    {
        _runtime = runtime;
        _reporter = reporter;
        runtime.Log.MessageReceived += OnLog;
        runtime.GetOrAddSystem<LuaScriptErrorFeed>().Reported += OnScriptError;
    }

    public void Dispose()
    {
        _runtime.Log.MessageReceived -= OnLog;
        _runtime.GetSystem<LuaScriptErrorFeed>()?.Reported -= OnScriptError;
    }

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Exception)
        {
            _reporter.RecordError("unhandled exception", message, stackTrace, "", false);
        }
    }

    private void OnScriptError(LuaScriptError error)
    {
        var at = error.Message.IndexOf(TracebackMark, StringComparison.Ordinal);
        var message = at < 0 ? error.Message : error.Message[..at].TrimEnd();
        var traceback = at < 0 ? "" : error.Message[at..];
        _reporter.RecordError("script error", message, traceback, error.Module, false);
    }
}
