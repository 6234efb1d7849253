using Embervale.Engine;

namespace LuaManager;

/// <summary>Named scroll view.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaScrollRect : GenericField<Component>
{
}
