namespace Embervale.Client.Services;

/// <summary>Crash and non-fatal error reports with the user id, custom keys and recent log lines. Callable from any thread.</summary>
public interface ICrashReporter
{
    bool CollectionEnabled { get; set; }

    void SetUserId(string userId);

    void SetCustomKey(string key, string value);

    /// <summary>Adds a line to the log that goes with the next reports.</summary>
    void Log(string message);

    void RecordException(Exception exception);

    /// <summary>Records an error that is not an exception object: an unhandled one seen in the log, or a script error with its module and traceback.</summary>
    void RecordError(string kind, string message, string stackTrace, string module, bool fatal);
}
