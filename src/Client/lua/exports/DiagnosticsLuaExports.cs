/*
 * Offers the gizmo manager's static Instance, with its add and remove operations, to scripts by
 * listing their names in the registry.
 */
namespace LuaManager;

/// <summary>The development gizmos, as scripts reach them.</summary>
internal sealed class DiagnosticsLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<DebugGizmosManager>().StaticReadOnly("Instance")
            .Methods("AddPointGizmos", "AddRangeGizmos", "AddBoxGizmos", "AddConeGizmos", "AddFollowRangeGizmos", "RemoveGizmos");
    }
}
