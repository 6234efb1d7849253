using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>What the two list bridges share: binding a pooled cell to its Lua table and checking the list view they need.</summary>
internal static class LoopCells
{
    public static LoopCellBinding Bind(SceneObject obj, int cellType, string owner)
    {
        var behaviour = obj.GetComponent<LuaBehaviour>();
        if (behaviour is null)
        {
            LogUtil.Instance.Error($"The cell \"{obj.Name}\" of \"{owner}\" has no Lua behaviour; it stays empty.", "white");
            return new LoopCellBinding(null, cellType, obj.Name);
        }

        behaviour.CreateSelfTable();
        return new LoopCellBinding(behaviour.LuaSelfTable, cellType, behaviour.moduleName);
    }

    /// <summary>True when the bridge has its list view and content; otherwise logs once per call that the widget stays inert.</summary>
    public static bool RequireView(RecyclingListView? view, Behaviour bridge)
    {
        if (view is not null && view.content is not null)
        {
            return true;
        }

        LogUtil.Instance.Error($"{bridge.GetType().Name} on \"{bridge.SceneObject.Name}\" needs a recycling list view with a content rectangle; it stays inert.", "white");
        return false;
    }
}
