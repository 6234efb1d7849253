---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---music and sound effects by bare clip name
---@class Audio.SoundManager : Engine.Behaviour
---@field Instance Audio.SoundManager class property (read-only)
---@field MusicVolume number class property
---@field EffectsVolume number class property
Audio = Audio or {}
Audio.SoundManager = {}
---@param clipName string
---@param volumeMultiplier? number
---@param pitchMultiplier? number
---@param persist? boolean
---@param soundType? Audio.SoundType
function Audio.SoundManager:PlaySoundEffect(clipName, volumeMultiplier, pitchMultiplier, persist, soundType) end
---@param clipName string
---@param volumeMultiplier? number
---@param pitchMultiplier? number
function Audio.SoundManager:PlaySoundOneShot(clipName, volumeMultiplier, pitchMultiplier) end
---@param clip Engine.AudioClip
---@param persist boolean
---@overload fun(self: Audio.SoundManager, clipName: string, persist: boolean)
function Audio.SoundManager:PlaySoundMusic(clip, persist) end
function Audio.SoundManager:StopMusic() end
function Audio.SoundManager:PauseMusic() end
function Audio.SoundManager:UnPauseMusic() end
function Audio.SoundManager:Init() end
function Audio.SoundManager:Cleanup() end

Audio = Audio or {}
---@enum Audio.SoundType
Audio.SoundType = {
  GENERIC = 0,
  MAIN_MUSIC = 1,
}
