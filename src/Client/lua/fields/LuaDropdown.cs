using Embervale.Engine;

namespace LuaManager;

/// <summary>Named dropdown.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaDropdown : GenericField<Component>
{
}
