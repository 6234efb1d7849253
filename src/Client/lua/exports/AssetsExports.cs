using Common;
using Embervale.Engine.Templates;
using Managers;

namespace LuaManager;

/// <summary>Asset loading, instancing and the fallback font, as scripts reach them.</summary>
internal sealed class AssetsExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class(typeof(ResourceExtensions)).StaticMethods("LoadGameObject", "LoadVideoClip");
        // What LoadGameObject gives back is only of use to a script that can make an instance of it.
        exports.Class<Template>("Engine.Template").Methods("Instantiate");
        exports.Class<ResourceManager>().StaticReadOnly("Instance")
            .Methods("Init", "Cleanup", "Preload", "LoadSpriteAtlasAsync", "LoadAudioClipAsync", "LoadVideoClipAsync",
                "InstantiateGameObjectAsync", "InstantiateGameObjectBlocking", "ValidateAddressBlocking", "InstantiatePreloadGameObject",
                "ReleaseInstance", "ReleaseAudioClip", "ReleaseVideoClip", "ReleaseSprite", "ReleaseSpriteAtlas");
        exports.Class<FontManager>().StaticReadOnly("Instance").Methods("LoadFont", "Cleanup");
    }
}
