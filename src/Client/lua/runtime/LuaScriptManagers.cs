using Managers;

namespace LuaManager;

/// <summary>The scripts' manager tables as the rest of the host sees them, through <see cref="LuaHelper"/>.</summary>
internal sealed class LuaScriptManagers : IScriptManagers
{
    public bool HasManager(string manager)
    {
        using var table = LuaHelper.Manager(manager);
        return table is not null;
    }

    public bool Invoke(string manager, string function, params object?[] args) =>
        LuaHelper.Instance.InvokeManagerFunction(manager, function, args) is not null;
}
