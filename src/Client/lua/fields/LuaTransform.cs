using Embervale.Engine;

namespace LuaManager;

/// <summary>Named transform.</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaTransform : GenericField<Transform>
{
}
