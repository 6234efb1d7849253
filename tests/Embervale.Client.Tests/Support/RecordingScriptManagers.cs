using Managers;

namespace Embervale.Client.Tests.Support;

/// <summary>Stands in for the scripts: remembers every call, answers that nothing is there.</summary>
public sealed class RecordingScriptManagers : IScriptManagers
{
    public List<(string Manager, string Function, object?[] Args)> Calls { get; } = new();

    public bool HasManager(string manager) => false;

    public bool Invoke(string manager, string function, params object?[] args)
    {
        Calls.Add((manager, function, args));
        return false;
    }
}
