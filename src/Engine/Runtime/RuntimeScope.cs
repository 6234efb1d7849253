namespace Embervale.Engine;

/// <summary>Makes a runtime current for the calling flow and puts the previous one back when disposed.</summary>
public readonly struct RuntimeScope : IDisposable
{
    private readonly EngineRuntime? _previous;

    internal RuntimeScope(EngineRuntime? previous)
    {
        _previous = previous;
    }

    public void Dispose() => EngineRuntime.SetCurrent(_previous);
}
