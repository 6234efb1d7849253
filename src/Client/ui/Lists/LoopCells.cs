using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>What the two list bridges share: binding a pooled cell to its Lua table and checking the list view they need.</summary>
internal static class LoopCells
{
    public static LoopCellBinding Bind(SceneObject obj, int cellType, string owner, LoopCellLabels labels)
    {
        var behaviour = obj.GetComponent<LuaBehaviour>();
        if (behaviour is null)
        {
            LogUtil.Instance.Error($"The cell \"{obj.Name}\" of \"{owner}\" has no Lua behaviour; it stays empty.", "white");
            return Binding(null, cellType, obj.Name, labels);
        }

        behaviour.CreateSelfTable();
        return Binding(behaviour.LuaSelfTable, cellType, behaviour.moduleName, labels);
    }

    private static LoopCellBinding Binding(LuaTable? table, int cellType, string module, LoopCellLabels labels)
    {
        var (provide, reset) = labels.For(module);
        return new LoopCellBinding(table, cellType, module, provide, reset);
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
