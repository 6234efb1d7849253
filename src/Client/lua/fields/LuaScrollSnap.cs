using Embervale.Engine;

namespace LuaManager;

/// <summary>Named paged scroll-snap view.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaScrollSnap : GenericField<Component>
{
}
