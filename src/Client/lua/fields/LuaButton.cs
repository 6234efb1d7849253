using Embervale.Engine;

namespace LuaManager;

/// <summary>Named button.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaButton : GenericField<Component>
{
}
