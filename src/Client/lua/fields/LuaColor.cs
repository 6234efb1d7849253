using Embervale.Engine;

namespace LuaManager;

/// <summary>Named color.</summary>
[Serializable]
[LuaFieldCategory("Data")]
public sealed class LuaColor : GenericField<Color>
{
}
