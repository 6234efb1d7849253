using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named toggle.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaToggle : GenericField<Toggle>
{
}
