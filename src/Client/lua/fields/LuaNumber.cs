namespace LuaManager;

/// <summary>Named 32-bit float.</summary>
[Serializable]
[LuaFieldCategory("Data")]
public sealed class LuaNumber : GenericField<float>
{
}
