using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named scroll view.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaScrollRect : GenericField<ScrollRect>
{
}
