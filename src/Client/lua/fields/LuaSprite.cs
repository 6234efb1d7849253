using Embervale.Engine;

namespace LuaManager;

/// <summary>Named sprite.</summary>
[Serializable]
[LuaFieldCategory("Sprite")]
public sealed class LuaSprite : GenericField<EngineObject>
{
}
