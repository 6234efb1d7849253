using Embervale.Engine;

namespace LuaManager;

/// <summary>Named UI rectangle transform.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaRectTransform : GenericField<RectTransform>
{
}
