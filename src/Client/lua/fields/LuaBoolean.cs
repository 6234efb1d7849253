namespace LuaManager;

/// <summary>Named bool.</summary>
[Serializable]
[LuaFieldCategory("Data")]
public sealed class LuaBoolean : GenericField<bool>
{
}
