namespace Embervale.Engine;

/// <summary>A place log messages are written to (console, file).</summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, string stackTrace);
}
