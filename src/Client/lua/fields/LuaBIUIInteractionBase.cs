using Embervale.Engine;

namespace LuaManager;

/// <summary>Named UI interaction reporter.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaBIUIInteractionBase : GenericField<Component>
{
}
