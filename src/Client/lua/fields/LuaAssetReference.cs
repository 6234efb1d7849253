namespace LuaManager;

/// <summary>Named asset reference (an address in the addressable asset system).</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaAssetReference : GenericField<string>
{
}
