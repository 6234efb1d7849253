using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named vertical layout.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaVerticalLayoutGroup : GenericField<VerticalLayoutGroup>
{
}
