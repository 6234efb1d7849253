using Embervale.Engine;

namespace LuaManager;

/// <summary>Named scale punch feedback.</summary>
[Serializable]
[LuaFieldCategory("Feedback")]
public sealed class LuaScalePunchFeedback : GenericField<Component>
{
}
