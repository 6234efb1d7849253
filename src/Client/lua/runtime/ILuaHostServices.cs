using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// What the Lua host needs of managers built elsewhere: the game state, the resource manager's instantiation and
/// release of the scripts' object template, and stopping the coroutine helper's sequences at tear-down. The game
/// lifecycle installs its implementation in <see cref="Embervale.Client.Core.GameContext.LuaHostServices"/>.
/// </summary>
public interface ILuaHostServices
{
    /// <summary>The game state is Game (manager calls into the scripts are refused before).</summary>
    bool IsGameLoaded { get; }

    LuaPrefabLoad InstantiateMonoScript(string address);

    void ReleaseInstance(SceneObject instance);

    void StopCoroutineHelperSequences();
}
