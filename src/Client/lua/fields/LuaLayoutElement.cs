using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named layout element.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaLayoutElement : GenericField<LayoutElement>
{
}
