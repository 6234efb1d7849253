using Common;
using Embervale.Client.Core;

namespace LuaManager;

/// <summary>The host's door into the scripts' application-wide managers, the tables under the global <c>app</c>.</summary>
public sealed class LuaHelper : SingletonBase<LuaHelper>
{
    /// <summary>
    /// Calls <c>app[managerName][functionName](manager, parameters)</c>, the parameters as one zero-based host array;
    /// all its results, or null when the game is not loaded, a name does not resolve or the call failed.
    /// </summary>
    public List<object?>? InvokeManagerFunction(string managerName, string functionName, params object?[] parameters)
    {
        if (!GameContext.Current.LuaHostServices.IsGameLoaded)
        {
            LogUtil.Instance.ErrorFormat("Called InvokeManagerFunction Before Game Is Loaded, Manager Name: {0}, Function Name: {1}", managerName, functionName);
            return null;
        }
        using var manager = Manager(managerName);
        if (manager is null)
        {
            LogUtil.Instance.Error("InvokeManagerFunction Manager Not Found => " + managerName, "white");
            return null;
        }
        if (manager.TypeOf(functionName) != "function")
        {
            LogUtil.Instance.Error("InvokeManagerFunction Function Not Found => " + functionName, "white");
            return null;
        }
        return manager.TryCallMethod(functionName, $"app.{managerName}.{functionName}", out var results, [parameters ?? []])
            ? results.ToList()
            : null;
    }

    /// <summary>The scripts' common analytics fields: the host map <c>app.gameManager:GetBICommonData()</c> returns, or null.</summary>
    public Dictionary<string, object?>? GetBICommonData()
    {
        if (!GameContext.Current.LuaHostServices.IsGameLoaded)
        {
            LogUtil.Instance.Error("Called GetBICommonData Before Game Is Loaded", "white");
            return null;
        }
        using var manager = Manager("gameManager");
        if (manager is null || manager.TypeOf("GetBICommonData") != "function")
        {
            return null;
        }

        if (!manager.TryCallMethod("GetBICommonData", "app.gameManager.GetBICommonData", out var results))
        {
            return null;
        }

        foreach (var extra in results.OfType<IDisposable>())
        {
            extra.Dispose();
        }

        return results.Length > 0 ? results[0] as Dictionary<string, object?> : null;
    }

    internal static LuaTable? Manager(string managerName)
    {
        using var app = LuaManager.InstanceOrNull?.luaEnv?.GetGlobalTable("app");
        var manager = app?.Get(managerName);
        if (manager is LuaTable table)
        {
            return table;
        }

        (manager as IDisposable)?.Dispose();
        return null;
    }
}
