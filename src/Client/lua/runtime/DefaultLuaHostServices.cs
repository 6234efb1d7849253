using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// Stand-in host services before the lifecycle installs its own (and for tests): a settable game state,
/// instantiation from an optional factory, release by destroying the instance.
/// </summary>
public sealed class DefaultLuaHostServices : ILuaHostServices
{
    public bool IsGameLoaded { get; set; }

    /// <summary>Makes the instance for an address; without it no template is instantiated.</summary>
    public Func<string, SceneObject?>? Factory { get; set; }

    public List<SceneObject> ReleasedInstances { get; } = new();

    public int HelperStops { get; private set; }

    public LuaPrefabLoad InstantiateMonoScript(string address) => LuaPrefabLoad.Completed(Factory?.Invoke(address));

    public void ReleaseInstance(SceneObject instance)
    {
        ReleasedInstances.Add(instance);
        EngineObject.Destroy(instance);
    }

    public void StopCoroutineHelperSequences() => HelperStops++;
}
