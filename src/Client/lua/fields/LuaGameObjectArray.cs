using Embervale.Engine;

namespace LuaManager;

/// <summary>Named array of scene objects.</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaGameObjectArray : GenericField<SceneObject[]>
{
}
