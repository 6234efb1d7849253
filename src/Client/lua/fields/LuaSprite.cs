using Embervale.Engine.Graphics;

namespace LuaManager;

/// <summary>Named sprite.</summary>
[Serializable]
[LuaFieldCategory("Sprite")]
public sealed class LuaSprite : GenericField<Sprite>
{
}
