using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using LuaManager;

namespace Managers;

/// <summary>What the Lua host asks of the game: its state, the scripts' object template and the coroutine helper.</summary>
public sealed class GameLuaHostServices : ILuaHostServices
{
    public bool IsGameLoaded => GameManager.InstanceOrNull?.IsGameLoaded() == true;

    public LuaPrefabLoad InstantiateMonoScript(string address)
    {
        var load = new LuaPrefabLoad();
        if (GameContext.Current.LifecycleHooks.InstantiateAsync is { } instantiate)
        {
            instantiate(address, load.Complete);
            return load;
        }
        load.Complete(StartupResources.InstantiateBuiltIn(address));
        return load;
    }

    public void ReleaseInstance(SceneObject instance) => StartupResources.Release(instance);

    public void StopCoroutineHelperSequences() => CoroutineHelper.InstanceOrNull?.StopAllSequences();
}
