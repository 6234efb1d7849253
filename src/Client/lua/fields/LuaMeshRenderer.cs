using Embervale.Engine.Graphics;

namespace LuaManager;

/// <summary>Named mesh renderer.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaMeshRenderer : GenericField<MeshRenderer>
{
}
