using Embervale.Engine;

namespace LuaManager;

/// <summary>Named recycling list of several cell kinds.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCustomVerticalLoopScrollMulti : GenericField<Component>
{
}
