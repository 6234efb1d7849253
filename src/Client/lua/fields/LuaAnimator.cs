using Embervale.Engine;

namespace LuaManager;

/// <summary>Named animator.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaAnimator : GenericField<Component>
{
}
