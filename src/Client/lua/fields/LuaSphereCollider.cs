using Embervale.Engine;

namespace LuaManager;

/// <summary>Named sphere collider.</summary>
[Serializable]
[LuaFieldCategory("Collider")]
public sealed class LuaSphereCollider : GenericField<Component>
{
}
