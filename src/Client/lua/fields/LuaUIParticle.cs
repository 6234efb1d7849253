using Embervale.Engine;

namespace LuaManager;

/// <summary>Named particle effect drawn in the UI.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaUIParticle : GenericField<Component>
{
}
