using Embervale.Engine;

namespace LuaManager;

/// <summary>Named camera.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaCamera : GenericField<Component>
{
}
