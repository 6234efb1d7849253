/*
 * Lists the untyped and typed asset handles, the download progress value and the status enum in
 * the registry passed to Register, keeping no state here. Names are plain strings, so renaming a
 * host member means changing its text too; in "__eq=op_Equality" the Lua name stands left of the
 * host name.
 */
using Embervale.Engine.Assets;

namespace LuaManager;

/// <summary>Asset handles and their download progress, so scripts can show how far a load or pack download is.</summary>
internal sealed class AssetHandleLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<AssetHandle>("Engine.AssetHandle")
            .ReadOnly("IsValid", "IsDone", "Status", "PercentComplete", "DebugName")
            .Methods("GetDownloadStatus", "Release")
            .Operators("__eq=op_Equality")
            .Describe("handle of one asset operation (a value: copies compare equal when they name the same operation); the empty handle is not valid and done");
        // An open generic cannot be a type argument, hence typeof. Its lists repeat the untyped
        // handle's by hand, so change both together.
        exports.Class(typeof(AssetHandle<>), "Engine.AssetHandle<T>")
            .ReadOnly("IsValid", "IsDone", "Status", "PercentComplete", "DebugName")
            .Methods("GetDownloadStatus", "Release")
            .Operators("__eq=op_Equality")
            .Describe("typed handle of one asset operation (loads, instantiations): the members of Engine.AssetHandle");
        exports.Class<DownloadStatus>("Engine.DownloadStatus")
            .ReadOnly("DownloadedBytes", "TotalBytes", "IsDone", "Percent")
            .Describe("a download's progress in bytes (a value); Percent is 0..1");
        exports.Enum<AssetStatus>("Engine.AssetStatus");
    }
}
