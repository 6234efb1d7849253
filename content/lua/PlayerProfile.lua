-- The player's profile as the lobby keeps it: one PlayerProfile message, hex-encoded in the persistent settings.
-- The schema is handed out only while the host still holds the chunks, so it is loaded when this module is required.
local pb = require("pb")

local PlayerProfile = {}

PlayerProfile.MESSAGE = "embervale.lobby.PlayerProfile"
PlayerProfile.KEY = "PlayerProfile"

local function loadSchema()
  local host = LuaManager and LuaManager.LuaManager and LuaManager.LuaManager.Instance
  local schema = host and host:LoadProtoPB()
  if not schema then
    LogUtil.Instance:Error("The schema chunk protoAll is missing from the code bundle; the profile is not kept. Rebuild the content.")
    return false
  end
  local ok, position = pb.load(schema)
  if not ok then
    LogUtil.Instance:Error("The schema chunk protoAll is damaged at byte " .. tostring(position) .. "; the profile is not kept. Rebuild the content.")
  end
  return ok
end

PlayerProfile.schemaLoaded = loadSchema()

local function toHex(bytes)
  return (bytes:gsub(".", function(c) return string.format("%02x", c:byte()) end))
end

local function fromHex(text)
  if #text % 2 ~= 0 or text:find("[^%x]") then
    return nil
  end
  return (text:gsub("%x%x", function(h) return string.char(tonumber(h, 16)) end))
end

function PlayerProfile.Encode(profile)
  return pb.encode(PlayerProfile.MESSAGE, profile)
end

-- The decoded table, or nil with the reason when the bytes are not a profile.
function PlayerProfile.Decode(bytes)
  local ok, result = pcall(pb.decode, PlayerProfile.MESSAGE, bytes)
  if ok and type(result) == "table" then
    return result
  end
  return nil, tostring(result)
end

-- What the lobby knows now: the login's player and the settings it stores.
function PlayerProfile.FromPlayer(player, dataVariant)
  local settings = app.settings
  return {
    user_id = player.userId or 0,
    district = player.district or "",
    data_variant = dataVariant or "",
    settings = {
      music_volume = settings.GetMusicVolume(),
      effects_volume = settings.GetEffectsVolume(),
      language = Engine.PersistentSettings.GetInt(Settings.LanguageKey, 10),
      high_graphics = settings.IsHighGraphic(),
    },
  }
end

function PlayerProfile.Save(profile)
  if not PlayerProfile.schemaLoaded then
    return false
  end
  Engine.PersistentSettings.SetString(PlayerProfile.KEY, toHex(PlayerProfile.Encode(profile)))
  Engine.PersistentSettings.Save()
  return true
end

-- The kept profile, or nil when there is none; an unreadable one is logged and left in place for a later build.
function PlayerProfile.Load()
  if not PlayerProfile.schemaLoaded or not Engine.PersistentSettings.HasKey(PlayerProfile.KEY) then
    return nil
  end
  local bytes = fromHex(Engine.PersistentSettings.GetString(PlayerProfile.KEY, ""))
  local profile, reason = nil, "it is not hex text"
  if bytes then
    profile, reason = PlayerProfile.Decode(bytes)
  end
  if not profile then
    LogUtil.Instance:Warning("The kept player profile cannot be read (" .. reason .. "); a new one is kept after the login.")
  end
  return profile
end

return PlayerProfile
