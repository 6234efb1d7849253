using Embervale.Engine;

namespace LuaManager;

/// <summary>An instantiation of the scripts' object template in progress; completed with the instance (or nothing).</summary>
public sealed class LuaPrefabLoad : IAwaitable
{
    public bool IsDone { get; private set; }

    public SceneObject? Instance { get; private set; }

    public static LuaPrefabLoad Completed(SceneObject? instance)
    {
        var load = new LuaPrefabLoad();
        load.Complete(instance);
        return load;
    }

    public void Complete(SceneObject? instance)
    {
        Instance = instance;
        IsDone = true;
    }
}
