using Embervale.Engine;

namespace LuaManager;

/// <summary>Named any asset or scene object.</summary>
[Serializable]
[LuaFieldCategory("GameObject")]
public sealed class LuaObject : GenericField<EngineObject>
{
}
