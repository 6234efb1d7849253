using Managers;

namespace LuaManager;

/// <summary>The graphics quality switch, as scripts reach it.</summary>
internal sealed class QualityLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<QualityManager>().StaticReadOnly("Instance")
            .Methods("Init", "DebugBenchmark", "ToggleHighGraphic")
            .ReadOnly("IsHighGraphic");
    }
}
