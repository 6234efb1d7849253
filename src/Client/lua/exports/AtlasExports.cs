using Morvane.Atlas;

namespace LuaManager;

/// <summary>Sprites by atlas and the atlases templates carry, as scripts reach them.</summary>
internal sealed class AtlasExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<AtlasLoader>().Methods("LoadAtlas", "UnloadAtlas").Properties("atlases");
        exports.Class<AtlasManager>().StaticReadOnly("Instance")
            .Methods("Init", "Clear", "GetSprite", "TryGetSprite", "ReleaseSprite", "AddPrefabAtlas", "RemovePrefabAtlas")
            .ReadOnly("LoadedRuntimeAtlas", "LoadedPrefabAtlas");
    }
}
