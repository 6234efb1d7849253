-- The lobby screen: the player's line, the Heroes / Stages / Shop tabs, the settings, account and log popups and
-- the Play button. Panels are templates of their own, placed under the panel host when the lobby first shows.
local LobbyText = require("LobbyText")
local BattleFlow = require("BattleFlow")

LobbyWindow = {}

local ENGLISH, FRENCH, CHINESE_SIMPLIFIED = 10, 14, 40

local PANELS = {
  { address = "UIPrefabs/LobbyHeroes.prefab", module = "LobbyHeroes", field = "heroes" },
  { address = "UIPrefabs/LobbyStages.prefab", module = "LobbyStages", field = "stages" },
  { address = "UIPrefabs/LobbyShop.prefab", module = "LobbyShop", field = "shop" },
}

local LOGIN_KINDS = {
  [LoginType.GUEST] = "login_kind_guest", [LoginType.GOOGLE] = "login_kind_google",
  [LoginType.FACEBOOK] = "login_kind_facebook", [LoginType.APPLE] = "login_kind_apple",
  [LoginType.GOOGLE_PLAY] = "login_kind_google_play", [LoginType.LOGGED_OUT] = "login_kind_signed_out",
}

local REFERRAL_LINK = "https://play.embervale.example/invite?ref={0}"

function LobbyWindow.new(module)
  local self = { popups = {}, tabObjects = {}, currentTab = 0 }
  setmetatable(self, { __index = LobbyWindow })
  return self
end

function LobbyWindow.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
  self.com:RegisterAction("OnDestroy", function() self:OnDestroy() end)
end

function LobbyWindow.Awake(self)
  app.lobby = self
  self.flow = BattleFlow
  self.popups = { self.settings, self.account, self.log }
  self:Wire(self.settingsBtn, function() self:Open(self.settings) end)
  self:Wire(self.accountBtn, function() self:OpenAccount() end)
  self:Wire(self.logBtn, function() self:OpenLog() end)
  self:Wire(self.settingsClose, function() self:CloseAll(true) end)
  self:Wire(self.accountClose, function() self:CloseAll(true) end)
  self:Wire(self.logClose, function() self:CloseAll(true) end)
  self:Wire(self.playBtn, function() self:Play() end)
  self:Wire(self.langEnglish, function() self:ChangeLanguage(ENGLISH) end)
  self:Wire(self.langFrench, function() self:ChangeLanguage(FRENCH) end)
  self:Wire(self.langChinese, function() self:ChangeLanguage(CHINESE_SIMPLIFIED) end)
  self:Wire(self.bindBtn, function() self:BindGoogle() end)
  self:Wire(self.logoutBtn, function() self:Logout() end)
  self:WireSettings()
  self:WireTabs()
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

function LobbyWindow.WireTabs(self)
  local toggles = { self.heroesTab, self.stagesTab, self.shopTab }
  for i, toggle in ipairs(toggles) do
    toggle:AddOnValueChangedListener(function(on)
      if on then
        self:ShowTab(i - 1)
      end
    end)
  end
end

-- Called once the host handed the login over: the start screens are gone and the lobby shows.
function LobbyWindow.Show(self, player)
  local district = player.districtName ~= "" and player.districtName or player.district
  self.playerId.Value = LobbyText.Get("lobby_player", player.userId)
  self.district.Value = LobbyText.Get("lobby_district", district)
  self.status.Value = ""
  self.playLabel.Value = LobbyText.Get("lobby_play")
  self.content:SetActive(true)
  self:LoadPanels()
  self.tabs:GoToTab(self.currentTab)
  self:ShowTab(self.currentTab)
  app.settings.PlayMusic("Lobby")
end

function LobbyWindow.IsShown(self)
  return self.content.ActiveSelf
end

-- Panels are placed the way the lobby itself was; each sets itself up when it first comes active.
function LobbyWindow.LoadPanels(self)
  if self.panelsLoaded then
    return
  end
  self.panelsLoaded = true
  for i, panel in ipairs(PANELS) do
    Managers.StartupResources.InstantiateAsync(panel.address, function(obj) self:PanelArrived(i - 1, panel, obj) end)
  end
end

function LobbyWindow.PanelArrived(self, index, panel, obj)
  if not obj then
    LogUtil.Instance:Error("The lobby panel " .. panel.address .. " could not be placed; its tab stays empty.", "white")
    return
  end
  obj.Transform:SetParent(self.panelHost.Transform, false)
  self.tabObjects[index] = obj
  local module = obj:GetLuaComponent(panel.module)
  self[panel.field] = module
  if module then
    module.placed = true
  end
  obj:SetActive(false)
  obj:SetActive(index == self.currentTab)
end

function LobbyWindow.ShowTab(self, index)
  self.currentTab = index
  for i, obj in pairs(self.tabObjects) do
    obj:SetActive(i == index)
  end
  local shown = self.tabObjects[index]
  if shown then
    self.tabFade:Animate(shown.RectTransform, nil)
  end
end

function LobbyWindow.SetBackdrop(self, on)
  for _, effect in ipairs({ self.backgroundEffect, self.horizonEffect }) do
    effect.Enabled = on
  end
end

function LobbyWindow.Open(self, popup)
  self:CloseAll(false)
  popup:SetActive(true)
  self:SetBackdrop(true)
  self.popIn:Animate(popup.Transform:Find("Panel").SceneObject.RectTransform, function() end)
end

-- Closes the open popups; animated, a popup goes once its closing scale ends.
function LobbyWindow.CloseAll(self, animated)
  LogOutputHandler.DisplayLog = false
  self:SetBackdrop(false)
  for _, popup in ipairs(self.popups) do
    if popup.ActiveSelf and animated then
      self.popOut:Animate(popup.Transform:Find("Panel").SceneObject.RectTransform, function() popup:SetActive(false) end)
    else
      popup:SetActive(false)
    end
  end
end

function LobbyWindow.ChangeLanguage(self, language)
  Managers.LocalizationManager.Instance:ChangeCurrentLanguage(language)
end

function LobbyWindow.OpenAccount(self)
  self:Open(self.account)
  self:ShowAccount("")
  self:ShowReferral()
end

function LobbyWindow.ShowAccount(self, status)
  local kind = LoginManager.Instance.SavedLoginType
  local name = LOGIN_KINDS[kind] and LobbyText.Get(LOGIN_KINDS[kind]) or tostring(kind)
  self.accountKind.Value = LobbyText.Get("account_signed_in_as", name)
  self.accountStatus.Value = status
end

-- The player's referral link, and the same link as a QR code for a friend's camera.
function LobbyWindow.ReferralLink(self)
  return (string.gsub(REFERRAL_LINK, "{0}", tostring(app.player.userId)))
end

function LobbyWindow.ShowReferral(self)
  local media = Managers.MediaRecordManager.Instance
  local link = self:ReferralLink()
  if media:GetReferralLink() ~= link then
    media:SetReferralLink(link)
  end
  self.referralText.Value = LobbyText.Get("account_referral", link)
  if media:IsQRCodeReady() then
    self.referralQr.Texture = media:GetQRCode()
  end
end

function LobbyWindow.BindGoogle(self)
  self.accountStatus.Value = LobbyText.Get("account_connecting")
  LoginManager.Instance:BindAccount(app.player.token, LoginType.GOOGLE)
end

function LobbyWindow.OnBindResult(self, ok, detail)
  if ok then
    self:ShowAccount(LobbyText.Get("account_bound"))
  else
    self:ShowAccount(LobbyText.Get("account_bind_failed", tostring(detail)))
  end
end

function LobbyWindow.Logout(self)
  LoginManager.Instance:Logout()
  self:ShowAccount(LobbyText.Get("account_signed_out"))
end

-- The log window starts with the most recent lines and then follows each new one while it is open.
function LobbyWindow.OpenLog(self)
  self:Open(self.log)
  LogOutputHandler.DisplayLog = true
  self:ShowLog(LogOutputHandler.Instance:GetLogString())
end

function LobbyWindow.ShowLog(self, text)
  if self.log.ActiveSelf then
    self.logText.Value = text or ""
  end
end

function LobbyWindow.ChosenStage(self)
  if self.stages then
    local stage = self.stages:Selected()
    if stage then
      return stage
    end
  end
  local ok, list = pcall(require, "stage_list")
  return ok and type(list) == "table" and list[1] or nil
end

-- Play starts a battle on the chosen stage and hides the lobby until the battle is left (the battle has its own
-- Leave button and result screen); pressing Play while one runs leaves that battle for the lobby.
function LobbyWindow.Play(self)
  if self.battle then
    self.flow.Leave()
    return
  end
  local stage = self:ChosenStage()
  local seed = app.battleSeed or (stage and stage.seed) or 1
  local handle = self.flow.Start({
    seed = seed,
    stage = stage and stage.battle or nil,
    onLeave = function(result, battle) self:OnBattleLeft(result, battle) end,
  })
  self.battle = handle
  app.lastBattle = handle
  self:SetLobbyVisible(false)
end

function LobbyWindow.OnBattleLeft(self, result, battle)
  self.battle = nil
  self:SetLobbyVisible(true)
  self.playLabel.Value = LobbyText.Get("lobby_play")
  if battle and battle.error then
    self.status.Value = LobbyText.Get("battle_not_started")
  elseif result == "Victory" then
    self.status.Value = LobbyText.Get("lobby_last_victory")
  elseif result == "Defeat" then
    self.status.Value = LobbyText.Get("lobby_last_defeat")
  else
    self.status.Value = ""
  end
end

function LobbyWindow.SetLobbyVisible(self, visible)
  self:CloseAll(false)
  self.content:SetActive(visible)
end

function LobbyWindow.OnDestroy(self)
  if self.battle then
    self.flow.Leave()
  end
  if app.lobby == self then
    app.lobby = nil
  end
end

return LobbyWindow
