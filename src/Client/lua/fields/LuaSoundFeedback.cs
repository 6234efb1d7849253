using Embervale.Engine;

namespace LuaManager;

/// <summary>Named sound effect feedback.</summary>
[Serializable]
[LuaFieldCategory("Feedback")]
public sealed class LuaSoundFeedback : GenericField<Component>
{
}
