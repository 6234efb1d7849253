namespace LuaManager;

/// <summary>Named array of 32-bit floats.</summary>
[Serializable]
[LuaFieldCategory("Data")]
public sealed class LuaNumberArray : GenericField<float[]>
{
}
