using Localization;

namespace LuaManager;

/// <summary>Named localized text.</summary>
[Serializable]
[LuaFieldCategory("UI")]
public sealed class LuaLocalizedText : GenericField<LocalizedText>
{
}
