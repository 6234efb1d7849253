using Embervale.Engine;

namespace LuaManager;

/// <summary>Named looped scroll snap.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCustomLoopedScrollSnap : GenericField<Component>
{
}
