using Embervale.Engine;

namespace LuaManager;

/// <summary>Named timeline player.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaPlayableDirector : GenericField<Component>
{
}
