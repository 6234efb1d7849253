using Embervale.Engine.Graphics;

namespace LuaManager;

/// <summary>Named camera.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaCamera : GenericField<Camera>
{
}
