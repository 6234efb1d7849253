-- The roster panel: every hero of the scripts' data in a recycling grid, with a search field, a sort button and
-- a minimum-level spinner. Only the cells in sight are alive; each is filled by index as it comes into view.
local LobbyText = require("LobbyText")

LobbyHeroes = {}

local ROMAN = { "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X", "XI", "XII", "XIII", "XIV", "XV" }
local SORTS = { "sort_rank", "sort_level", "sort_name" }
local ATLAS = "Runtime_Heroes"

function LobbyHeroes.new(module)
  local self = { heroes = {}, shown = {}, sort = 1, search = "", minLevel = 1 }
  setmetatable(self, { __index = LobbyHeroes })
  return self
end

function LobbyHeroes.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
end

-- The hero list of the data: each base hero at each rank, levels and experience spread from the data's numbers.
function LobbyHeroes.BuildHeroes(data)
  local heroes = {}
  for rank = 1, data.ranks do
    for i, base in ipairs(data.bases) do
      local id = #heroes + 1
      heroes[id] = {
        id = id, key = base.key, rank = rank, portrait = base.portrait,
        level = 1 + (i * 13 + rank * 7) % 60,
        xp = (i * 37 + rank * 11) % data.xpPerLevel, xpMax = data.xpPerLevel,
        locked = rank >= data.lockedFromRank,
      }
    end
  end
  return heroes
end

function LobbyHeroes.Awake(self)
  local ok, data = pcall(require, "hero_roster")
  if ok and type(data) == "table" and data.bases then
    self.heroes = LobbyHeroes.BuildHeroes(data)
  else
    LogUtil.Instance:Error("The hero roster data is missing; the roster stays empty.", "white")
  end
  self.cellTemplate:SetActive(false)
  local view = self.roster and self.roster.Controller
  if not (view and view.content) then
    LogUtil.Instance:Error("The template LobbyHeroes has no roster list with a content rectangle; the roster stays inert.", "white")
    return
  end
  self.ready = true
  -- The list calls back with its owner first; this table forwards to the panel's own methods.
  self.source = {
    ProvideData = function(_, cell, index) self:FillCell(cell, index) end,
    ResetData = function(_, cell) self:ClearCell(cell) end,
  }
  self.roster:Initialize(self.cellTemplate, self.source)
  self.searchBar.onSearchInputChange = function(text) self:SetSearch(text) end
  -- Clicks step the spinner, typing sets it: either way the roster reads the spinner's value.
  local levelChanged = function() self:SetMinLevel(self.spinner.Value) end
  self.spinner.onValueChangeInt:AddListener(levelChanged)
  self.spinner.onPlusClick:AddListener(levelChanged)
  self.spinner.onMinusClick:AddListener(levelChanged)
  self.sortBtn:AddOnClickListener(function() self:NextSort() end)
  self:ShowSortLabel()
  self:Apply(true)
end

function LobbyHeroes.UseHeroes(self, heroes)
  self.heroes = heroes
  self:Apply(true)
end

function LobbyHeroes.SetSearch(self, text)
  self.search = LobbyText.Lower(text or "")
  self:Apply(true)
end

function LobbyHeroes.SetMinLevel(self, level)
  self.minLevel = level
  self:Apply(true)
end

function LobbyHeroes.NextSort(self)
  self.sort = self.sort % #SORTS + 1
  self:ShowSortLabel()
  self:Apply(true)
end

function LobbyHeroes.ShowSortLabel(self)
  self.sortLabel.Value = LobbyText.Get(SORTS[self.sort])
end

function LobbyHeroes.HeroName(hero)
  return LobbyText.Get(hero.key) .. " " .. (ROMAN[hero.rank] or tostring(hero.rank))
end

local ORDERS = {
  function(a, b) return a.id < b.id end,
  function(a, b) if a.level ~= b.level then return a.level > b.level end return a.id < b.id end,
  function(a, b) if a.name ~= b.name then return a.name < b.name end return a.id < b.id end,
}

-- Filters and sorts the heroes into the shown list; a refill starts at the top, a refresh keeps the position.
function LobbyHeroes.Apply(self, refill)
  if not self.ready then
    return
  end
  local shown = {}
  for _, hero in ipairs(self.heroes) do
    hero.name = LobbyHeroes.HeroName(hero)
    if hero.level >= self.minLevel and (self.search == "" or string.find(LobbyText.Lower(hero.name), self.search, 1, true)) then
      shown[#shown + 1] = hero
    end
  end
  table.sort(shown, ORDERS[self.sort])
  self.shown = shown
  self.count.Value = LobbyText.Get("roster_count", #shown, #self.heroes)
  self.roster:Refresh(#shown, refill)
end

function LobbyHeroes.Refresh(self)
  self:Apply(false)
end

-- Fills a cell; everything is worked out before the first field changes, so a failing entry leaves it empty.
function LobbyHeroes.FillCell(self, cell, index)
  local hero = self.shown[index + 1]
  local name = LobbyHeroes.HeroName(hero)
  local level = LobbyText.Get("hero_level", hero.level)
  cell.index = index
  cell.heroId = hero.id
  cell.nameText.Value = name
  cell.levelText.Value = level
  cell.xpBar.Max = hero.xpMax
  cell.xpBar.Value = hero.xp
  self:ShowPortrait(cell, hero)
  cell.grey.Enabled = hero.locked
  cell.lock:SetActive(hero.locked)
end

-- A portrait that cannot load (no atlas in this build) leaves the frame plain; the roster goes on without it.
function LobbyHeroes.ShowPortrait(self, cell, hero)
  local ok, err = pcall(cell.portrait.TryLoadSprite, cell.portrait, ATLAS, hero.portrait)
  if not ok and not self.portraitsMissing then
    self.portraitsMissing = true
    LogUtil.Instance:Warning("The hero portraits are not available: " .. tostring(err), "white")
  end
end

-- While the lobby goes away the list hands back cells whose scripts are gone already: nothing to clear then.
function LobbyHeroes.ClearCell(self, cell)
  if not cell then
    return
  end
  cell.index = nil
  cell.heroId = nil
  cell.nameText.Value = ""
  cell.levelText.Value = ""
  cell.xpBar.Value = 0
  cell.grey.Enabled = false
  cell.lock:SetActive(false)
end

return LobbyHeroes
