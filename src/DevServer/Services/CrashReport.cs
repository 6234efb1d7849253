namespace Embervale.DevServer.Services;

/// <summary>A crash or non-fatal report as stored; custom keys and log lines are JSON texts.</summary>
public sealed record CrashReport(string ReportId, string Installation, bool Fatal, string Kind, string Message, string StackTrace, string Module,
    string UserId, string CustomKeysJson, string LogsJson, long ClientTime);
