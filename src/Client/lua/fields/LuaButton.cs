using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named button.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaButton : GenericField<Button>
{
}
