using Embervale.Engine;

namespace Embervale.Testing;

/// <summary>One message of the engine log as a test saw it.</summary>
public readonly record struct LogLine(LogKind Kind, string Text, string Stack)
{
    public bool IsError => Kind is LogKind.Error or LogKind.Exception;
}
