using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named grid layout.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaGridLayoutGroup : GenericField<GridLayoutGroup>
{
}
