-- The stages panel: a looped carousel over the stages of the scripts' data; the card that snaps to the centre is
-- the stage Play starts, and its seed the battle's.
local LobbyText = require("LobbyText")

LobbyStages = {}

local COLOURS = { { 0.78, 0.45, 0.23 }, { 0.23, 0.48, 0.78 }, { 0.35, 0.62, 0.3 }, { 0.62, 0.3, 0.55 } }

function LobbyStages.new(module)
  local self = { stages = {}, selected = 0 }
  setmetatable(self, { __index = LobbyStages })
  return self
end

function LobbyStages.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
  self.com:RegisterAction("OnEnable", function() self:OnEnable() end)
end

function LobbyStages.Awake(self)
  local ok, data = pcall(require, "stage_list")
  if ok and type(data) == "table" then
    self.stages = data
  else
    LogUtil.Instance:Error("The stage list is missing; the carousel stays empty.", "white")
  end
  self.cardTemplate:SetActive(false)
  if not (self.carousel and self.carousel.Content) then
    LogUtil.Instance:Error("The template LobbyStages has no carousel with a content rectangle; the carousel stays inert.", "white")
    return
  end
  self.ready = true
  self.source = {
    ProvideData = function(_, card, index) self:FillCard(card, index) end,
    SelectData = function(_, card, index) self:Select(index) end,
  }
  self.carousel:Initialize(self.cardTemplate, self.source)
end

-- The carousel sizes its pool and centres its first card by the viewport, so it is built once the panel shows
-- in its place (the lobby sets `placed`), not when the template is first made.
function LobbyStages.OnEnable(self)
  if self.placed and not self.built then
    self.built = true
    self:Refresh()
  end
end

function LobbyStages.Refresh(self)
  if self.ready and #self.stages > 0 then
    self.carousel:Refresh(#self.stages)
  end
end

function LobbyStages.FillCard(self, card, index)
  local stage = self.stages[index + 1]
  local colour = COLOURS[index % #COLOURS + 1]
  card.index = index
  card.nameText.Value = LobbyText.Get(stage.key)
  card.levelText.Value = LobbyText.Get("stage_level", stage.level)
  card.numberText.Value = tostring(index + 1)
  card.banner:SetColor(colour[1], colour[2], colour[3])
end

function LobbyStages.Select(self, index)
  self.selected = index
  local stage = self.stages[index + 1]
  if stage then
    self.info.Value = LobbyText.Get("stage_selected", LobbyText.Get(stage.key), index + 1, #self.stages)
  end
end

function LobbyStages.Selected(self)
  return self.stages[self.selected + 1]
end

return LobbyStages
