namespace LuaManager;

/// <summary>Named one Lua behaviour.</summary>
[Serializable]
[LuaFieldCategory("Lua")]
public sealed class LuaBehaviourAdapter : GenericField<LuaBehaviour>
{
}
