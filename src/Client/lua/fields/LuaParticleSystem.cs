using Embervale.Engine;

namespace LuaManager;

/// <summary>Named particle system.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaParticleSystem : GenericField<Component>
{
}
