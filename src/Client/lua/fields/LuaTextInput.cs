using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Named text input field.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaTextInput : GenericField<InputField>
{
}
