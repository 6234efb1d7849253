using Embervale.Engine;

namespace LuaManager;

/// <summary>Named array of transforms.</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaTransformArray : GenericField<Transform[]>
{
}
