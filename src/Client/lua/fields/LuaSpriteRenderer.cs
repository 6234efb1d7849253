using Embervale.Engine;

namespace LuaManager;

/// <summary>Named sprite renderer.</summary>
[Serializable]
[LuaFieldCategory("Sprite")]
public sealed class LuaSpriteRenderer : GenericField<Component>
{
}
