using Embervale.Engine;

namespace LuaManager;

/// <summary>Named box collider.</summary>
[Serializable]
[LuaFieldCategory("Collider")]
public sealed class LuaBoxCollider : GenericField<Component>
{
}
