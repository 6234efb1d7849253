using Embervale.Engine;

namespace LuaManager;

/// <summary>Named video player.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaVideoPlayer : GenericField<Component>
{
}
