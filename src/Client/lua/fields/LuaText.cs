using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named UI text component.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaText : GenericField<Text>
{
}
