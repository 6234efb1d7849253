using Embervale.Engine;

namespace LuaManager;

/// <summary>Named recycling list.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCustomVerticalLoopScroll : GenericField<Component>
{
}
