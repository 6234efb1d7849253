using Embervale.Engine;

namespace Embervale.Client.Tests.Support;

/// <summary>
/// The last lines a runtime logged, kept so a wait that runs out can say what the game was doing: on a loaded CI
/// machine that is the only trace of why a start or a download did not finish.
/// </summary>
public sealed class RecentLogLines : ILogSink
{
    private const int Capacity = 40;

    private readonly Queue<string> _lines = new();

    public void Write(LogKind kind, string message, string stackTrace)
    {
        lock (_lines)
        {
            if (_lines.Count == Capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {kind}: {message}");
        }
    }

    /// <summary>The kept lines of <paramref name="runtime"/>'s log, oldest first, or a note that none were kept.</summary>
    public static string Of(EngineRuntime runtime)
    {
        foreach (var sink in runtime.Log.Sinks)
        {
            if (sink is RecentLogLines recent)
            {
                lock (recent._lines)
                {
                    return string.Join(Environment.NewLine, recent._lines);
                }
            }
        }

        return "(no log lines were kept for this runtime)";
    }
}
