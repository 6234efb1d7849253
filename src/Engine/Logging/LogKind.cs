namespace Embervale.Engine;

/// <summary>Kinds of message in the engine's log.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
