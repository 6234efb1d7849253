namespace LuaManager;

public sealed partial class LuaManager
{
    /// <summary>The record of a behaviour that got its table before it was created.</summary>
    public sealed class GCTable(LuaBehaviour source, LuaTable? table, Dictionary<string, LuaBehaviourAction> actions)
    {
        public LuaBehaviour source = source;

        public LuaTable? table = table;

        public Dictionary<string, LuaBehaviourAction> actions = actions;
    }
}
