/*
 * Declares which members of the pool manager and of a single pool scripts may use. Methods are
 * listed by name as strings, so renaming one in C# has to be repeated here.
 */
using Managers;

namespace LuaManager;

/// <summary>The pools offered to scripts.</summary>
internal sealed class PoolLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<PoolManager>().StaticReadOnly("Instance")
            .Methods("Preload", "Cleanup", "GetInstantiatedPoolAsset", "GetInstantiatedPoolComponent", "GetInstantiatedPoolLuaComponent",
                "GetInstantiatedPoolAssetIndex", "GetInstantiatedPoolAssetIndex_2", "FreeInstantiateAsset", "FreeInstantiateAssetIndex",
                "IsAssetInPool", "WaitForCompletion", "LoadBundle", "UnloadBundle")
            .Describe("pooled copies of templates by name; objects carry numbers in the general object map");
        // Scripts can read the park times but not the live queue, which the trim and the pool must
        // keep in step.
        exports.Class<Pooler>()
            .Methods("Add", "Get", "Free", "Dispose", "GetNextFreeInstance", "DisposeInstance")
            .ReadOnly("Origin", "InstanceLastUsed")
            .Describe("one pool of copies of one template");
    }
}
