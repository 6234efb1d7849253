using Embervale.Engine;

namespace LuaManager;

/// <summary>Named scene object.</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaGameObject : GenericField<SceneObject>
{
}
