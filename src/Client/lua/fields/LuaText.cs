using Embervale.Engine;

namespace LuaManager;

/// <summary>Named UI text component.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaText : GenericField<Component>
{
}
