using Embervale.Engine;

namespace LuaManager;

/// <summary>Named shake feedback.</summary>
[Serializable]
[LuaFieldCategory("Feedback")]
public sealed class LuaShakeFeedback : GenericField<Component>
{
}
