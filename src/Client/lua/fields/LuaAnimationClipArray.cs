using Embervale.Engine;

namespace LuaManager;

/// <summary>Named array of animation clips.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaAnimationClipArray : GenericField<EngineObject[]>
{
}
