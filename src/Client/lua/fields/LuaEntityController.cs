using Embervale.Engine;

namespace LuaManager;

/// <summary>Named entity controller.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaEntityController : GenericField<Component>
{
}
