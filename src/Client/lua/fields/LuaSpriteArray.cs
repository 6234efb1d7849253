using Embervale.Engine;

namespace LuaManager;

/// <summary>Named array of sprites.</summary>
[Serializable]
[LuaFieldCategory("Sprite")]
public sealed class LuaSpriteArray : GenericField<EngineObject[]>
{
}
