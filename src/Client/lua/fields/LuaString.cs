namespace LuaManager;

/// <summary>Named text.</summary>
[Serializable]
[LuaFieldCategory("Data")]
public sealed class LuaString : GenericField<string>
{
}
