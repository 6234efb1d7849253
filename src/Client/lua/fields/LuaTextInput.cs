using Embervale.Engine;

namespace LuaManager;

/// <summary>Named text input field.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaTextInput : GenericField<Component>
{
}
