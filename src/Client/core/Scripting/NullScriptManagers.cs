namespace Managers;

/// <summary>The scripts before a Lua state exists: no manager is there and no call reaches anything.</summary>
public sealed class NullScriptManagers : IScriptManagers
{
    public bool HasManager(string manager) => false;

    public bool Invoke(string manager, string function, params object?[] args) => false;
}
