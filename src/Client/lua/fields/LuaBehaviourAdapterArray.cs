namespace LuaManager;

/// <summary>Named array of Lua behaviours.</summary>
[Serializable]
[LuaFieldCategory("Lua")]
public sealed class LuaBehaviourAdapterArray : GenericField<LuaBehaviour[]>
{
}
