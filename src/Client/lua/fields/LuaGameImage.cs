using Embervale.Engine;

namespace LuaManager;

/// <summary>Named game image.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaGameImage : GenericField<Component>
{
}
