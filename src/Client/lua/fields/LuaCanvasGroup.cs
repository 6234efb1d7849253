using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named canvas group.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCanvasGroup : GenericField<CanvasGroup>
{
}
