/*
 * Registers the simple-physics loop, its overlap query and its bound value with the export
 * registry, naming each exposed member by a string that must match the C# member.
 */
using SimplePhysics;

namespace LuaManager;

/// <summary>The simple-physics world and its area query, as scripts reach them.</summary>
internal sealed class PhysicsLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<SimplePhysicsLoop>().StaticReadOnly("Instance")
            .Methods("ForceRebuildJobData", "AddRigidbody", "RemoveRigidbody", "AddBounding", "RemoveBounding")
            .ReadOnly("ActiveBound", "Rigidbodies")
            .Properties("autoSimulation", "disableSleep");
        // Passed as a typeof value, with the query listed under StaticMethods, so scripts call it
        // without an instance.
        exports.Class(typeof(SimplePhysicsUtils)).StaticMethods("OverlapBox");
        exports.Class<SimplePhysicsBoundData>().Constructor()
            .Properties("enabled", "up", "down", "left", "right")
            .Describe("bounding area value for AddBounding: SimplePhysics.SimplePhysicsBoundData(enabled, up, down, left, right), z from down to up, x from left to right; a copy: writing a field changes that copy only");
    }
}
