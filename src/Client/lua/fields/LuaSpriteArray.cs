using Embervale.Engine.Graphics;

namespace LuaManager;

/// <summary>Named array of sprites.</summary>
[Serializable]
[LuaFieldCategory("Sprite")]
public sealed class LuaSpriteArray : GenericField<Sprite[]>
{
}
