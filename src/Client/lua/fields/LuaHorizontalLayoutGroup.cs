using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named horizontal layout.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaHorizontalLayoutGroup : GenericField<HorizontalLayoutGroup>
{
}
