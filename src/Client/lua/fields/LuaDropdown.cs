using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named dropdown.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaDropdown : GenericField<Dropdown>
{
}
