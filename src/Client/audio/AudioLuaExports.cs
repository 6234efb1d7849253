/*
 * Registers the sound manager and the SoundType enum with the Lua export registry.
 */
using Audio;

namespace LuaManager;

/// <summary>Sound offered to scripts.</summary>
internal sealed class AudioLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // Members are named by strings, so renaming one in SoundManager means changing it here
        // too.
        exports.Class<SoundManager>().StaticReadOnly("Instance")
            .Methods("PlaySoundEffect", "PlaySoundOneShot", "PlaySoundMusic", "StopMusic", "PauseMusic", "UnPauseMusic", "Init", "Cleanup")
            .StaticProperties("MusicVolume", "EffectsVolume")
            .Describe("music and sound effects by bare clip name");
        exports.Enum<SoundType>();
    }
}
