-- The lobby screen: the player's line, the settings, account and log panels, and the Play button.
LobbyWindow = {}

local ENGLISH, FRENCH, CHINESE_SIMPLIFIED = 10, 14, 40

function LobbyWindow.new(module)
  local self = { panels = {} }
  setmetatable(self, { __index = LobbyWindow })
  return self
end

function LobbyWindow.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
  self.com:RegisterAction("OnDestroy", function() self:OnDestroy() end)
end

function LobbyWindow.Awake(self)
  app.lobby = self
  self.panels = { self.settings, self.account, self.log }
  self:Wire(self.settingsBtn, function() self:Open(self.settings) end)
  self:Wire(self.accountBtn, function() self:OpenAccount() end)
  self:Wire(self.logBtn, function() self:OpenLog() end)
  self:Wire(self.settingsClose, function() self:CloseAll() end)
  self:Wire(self.accountClose, function() self:CloseAll() end)
  self:Wire(self.logClose, function() self:CloseAll() end)
  self:Wire(self.playBtn, function() self:Play() end)
  self:Wire(self.langEnglish, function() self:ChangeLanguage(ENGLISH) end)
  self:Wire(self.langFrench, function() self:ChangeLanguage(FRENCH) end)
  self:Wire(self.langChinese, function() self:ChangeLanguage(CHINESE_SIMPLIFIED) end)
  self:Wire(self.bindBtn, function() self:BindGoogle() end)
  self:Wire(self.logoutBtn, function() self:Logout() end)
  self:WireSettings()
end

function LobbyWindow.Wire(self, button, callback)
  if button then
    button:AddOnClickListener(callback)
  end
end

function LobbyWindow.WireSettings(self)
  local settings = app.settings
  self.musicSlider:SetValueWithoutNotify(settings.GetMusicVolume())
  self.effectsSlider:SetValueWithoutNotify(settings.GetEffectsVolume())
  self.musicSlider:AddOnValueChangedListener(function(value) settings.SetMusicVolume(value) end)
  self.effectsSlider:AddOnValueChangedListener(function(value) settings.SetEffectsVolume(value) end)
  self.graphicsToggle:SetIsOnWithoutNotify(settings.IsHighGraphic())
  self.graphicsToggle:AddOnValueChangedListener(function(on) settings.SetHighGraphic(on) end)
end

-- Called once the host handed the login over: the start screens are gone and the lobby shows.
function LobbyWindow.Show(self, player)
  self.playerId.Value = "Player " .. tostring(player.userId)
  self.district.Value = "District: " .. (player.districtName ~= "" and player.districtName or player.district)
  self.status.Value = ""
  self.content:SetActive(true)
  app.settings.PlayMusic("Lobby")
end

function LobbyWindow.IsShown(self)
  return self.content.ActiveSelf
end

function LobbyWindow.Open(self, panel)
  self:CloseAll()
  panel:SetActive(true)
end

function LobbyWindow.CloseAll(self)
  for _, panel in ipairs(self.panels) do
    panel:SetActive(false)
  end
  LogOutputHandler.DisplayLog = false
end

function LobbyWindow.ChangeLanguage(self, language)
  Managers.LocalizationManager.Instance:ChangeCurrentLanguage(language)
end

function LobbyWindow.OpenAccount(self)
  self:Open(self.account)
  self:ShowAccount("")
end

function LobbyWindow.ShowAccount(self, status)
  local kind = LoginManager.Instance.SavedLoginType
  local names = { [LoginType.GUEST] = "Guest", [LoginType.GOOGLE] = "Google", [LoginType.FACEBOOK] = "Facebook",
                  [LoginType.APPLE] = "Apple", [LoginType.GOOGLE_PLAY] = "Google Play", [LoginType.LOGGED_OUT] = "Signed out" }
  self.accountKind.Value = "Signed in as: " .. (names[kind] or tostring(kind))
  self.accountStatus.Value = status
end

function LobbyWindow.BindGoogle(self)
  self.accountStatus.Value = "Connecting..."
  LoginManager.Instance:BindAccount(app.player.token, LoginType.GOOGLE)
end

function LobbyWindow.OnBindResult(self, ok, detail)
  if ok then
    self:ShowAccount("Your progress is now kept with your Google account.")
  else
    self:ShowAccount("Binding failed: " .. tostring(detail))
  end
end

function LobbyWindow.Logout(self)
  LoginManager.Instance:Logout()
  self:ShowAccount("Signed out. The sign-in window appears on the next start.")
end

function LobbyWindow.OpenLog(self)
  self:Open(self.log)
  LogOutputHandler.DisplayLog = true
  self:ShowLog(app.logManager.text)
end

function LobbyWindow.ShowLog(self, text)
  if self.log.ActiveSelf then
    self.logText.Value = text or ""
  end
end

-- Play starts a battle and hides the lobby until the battle is left; pressing it while one runs leaves that battle.
function LobbyWindow.Play(self)
  if self.battle then
    self:LeaveBattle()
    return
  end
  local flow = require("BattleFlow")
  self.content:SetActive(false)
  self.status.Value = ""
  self.battle = flow.Start({ seed = app.battleSeed or 1, onLeave = function(result, battle)
    self.battle = nil
    self.content:SetActive(true)
    self.status.Value = battle.error and Managers.LocalizationManager.Instance:GetLocalizedText("battle_not_started") or ""
  end })
  app.lastBattle = self.battle
end

function LobbyWindow.LeaveBattle(self)
  if self.battle then
    require("BattleFlow").Leave()
  end
end

function LobbyWindow.OnDestroy(self)
  self:LeaveBattle()
  if app.lobby == self then
    app.lobby = nil
  end
end

return LobbyWindow
