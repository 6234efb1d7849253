using Embervale.Engine;

namespace LuaManager;

/// <summary>Named capsule collider.</summary>
[Serializable]
[LuaFieldCategory("Collider")]
public sealed class LuaCapsuleCollider : GenericField<Component>
{
}
