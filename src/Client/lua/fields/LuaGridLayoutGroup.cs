using Embervale.Engine;

namespace LuaManager;

/// <summary>Named grid layout.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaGridLayoutGroup : GenericField<Component>
{
}
