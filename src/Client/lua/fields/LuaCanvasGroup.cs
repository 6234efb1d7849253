using Embervale.Engine;

namespace LuaManager;

/// <summary>Named canvas group.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCanvasGroup : GenericField<Component>
{
}
