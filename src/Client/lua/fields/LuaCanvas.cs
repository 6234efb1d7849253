using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named canvas.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaCanvas : GenericField<Canvas>
{
}
