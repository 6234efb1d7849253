-- Entry module of the game's scripts: builds the global `app` the host calls into.
POOL_TIMEOUT_CONFIG = { ["UIPrefabs/LogLine.prefab"] = 120 }
POOL_SIZE_CONFIG = { ["UIPrefabs/LogLine.prefab"] = 8 }
DEFAULT_POOL_TIMEOUT = 60

app = {}
app.gameManager = require("GameManagerScript")
app.loginManager = require("LoginManagerScript")
app.logManager = require("LogManagerScript")
app.settings = require("GameSettings")
app.profile = require("PlayerProfile")
app.facebookManager = { OnFacebookLoginSuccessful = function(self, args) app.player.facebookName = args[1] end }
app.appFlyerManager = {
  OnConversionDataSuccess = function(self, args) end,
  OnConversionDataFail = function(self, args) end,
  OnAppOpenAttribution = function(self, args) end,
  OnAppOpenAttributionFailure = function(self, args) end,
  OnInviteLinkGenerated = function(self, args) end,
  OnInviteLinkGeneratedFailure = function(self, args) end,
  OnOpenStoreLinkGenerated = function(self, args) end,
}
app.player = { userId = 0, district = "", districtName = "", token = "", preloaded = {} }

function app.Enter(self)
  self.entered = true
  -- The profile the last session kept, read back before this login replaces it.
  self.keptProfile = self.profile.Load()
end

-- Loads what the lobby needs, one step per frame, with the splash bar moving along.
function app.CO_Preload(self)
  return Engine.Sequence(function()
    local steps = { "settings", "language", "lobby" }
    for i, name in ipairs(steps) do
      self.player.preloaded[#self.player.preloaded + 1] = name
      -- The start screens may be gone (a second login of the same game): then there is no bar to move.
      local starter = GameStarter.InstanceOrNull
      if starter then
        starter:UpdateLoadingProgress(0.7 + 0.1 * i / #steps)
      end
      coroutine.yield()
    end
  end)
end

function app.Exit(self)
  self.exited = true
end

return app
