using Embervale.Engine;

namespace LuaManager;

/// <summary>Named toggle.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaToggle : GenericField<Component>
{
}
