-- The player's settings kept in persistent settings: volumes, graphics quality and the lobby music hook.
local GameSettings = {}

local DEFAULT_MUSIC, DEFAULT_EFFECTS = 0.3, 0.5

function GameSettings.GetMusicVolume()
  return Engine.PersistentSettings.GetFloat(Settings.MusicVolKey, DEFAULT_MUSIC)
end

function GameSettings.GetEffectsVolume()
  return Engine.PersistentSettings.GetFloat(Settings.EffectVolKey, DEFAULT_EFFECTS)
end

function GameSettings.SetMusicVolume(value)
  Engine.PersistentSettings.SetFloat(Settings.MusicVolKey, value)
  Engine.PersistentSettings.Save()
end

function GameSettings.SetEffectsVolume(value)
  Engine.PersistentSettings.SetFloat(Settings.EffectVolKey, value)
  Engine.PersistentSettings.Save()
end

function GameSettings.IsHighGraphic()
  return Managers.QualityManager.Instance.IsHighGraphic
end

function GameSettings.SetHighGraphic(on)
  Managers.QualityManager.Instance:ToggleHighGraphic(on)
end

-- Music goes through the sound manager when the build has one.
function GameSettings.PlayMusic(name)
  local sound = Audio and Audio.SoundManager
  if sound and sound.Instance then
    sound.Instance:PlaySoundMusic(name, true)
  else
    LogUtil.Instance:Info("No sound manager; the music " .. name .. " is not played.")
  end
end

return GameSettings
