using Embervale.Engine;

namespace LuaManager;

/// <summary>Named virtual camera.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaVirtualCamera : GenericField<Component>
{
}
