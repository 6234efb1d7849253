-- The battles the game knows, by stage name: each team's pool, model, size and numbers. Numbers given as
-- { low, high } are drawn per fighter from the battle's seed.
BattleStages = {}

BattleStages.default = "meadow"

BattleStages.meadow = {
  timeLimit = 120,
  arena = 7.5,
  heroes = {
    pool = "BattleHero", model = "Models/Hero.glb", count = 4, flyers = 0, z = -4.5,
    hp = { 90, 130 }, damage = { 9, 15 }, cooldown = { 1.0, 1.4 }, speed = 2.0, radius = 0.45, range = 1.3,
  },
  monsters = {
    pool = "BattleMonster", model = "Models/Monster.glb", count = 4, flyers = 1, z = 4.5,
    hp = { 100, 140 }, damage = { 8, 14 }, cooldown = { 1.1, 1.5 }, speed = 1.7, radius = 0.55, range = 1.4,
  },
}

-- A smaller fight for quick looks: two against two, one of the monsters flying.
BattleStages.skirmish = {
  timeLimit = 60,
  arena = 6,
  heroes = {
    pool = "BattleHero", model = "Models/Hero.glb", count = 2, flyers = 0, z = -3,
    hp = { 50, 60 }, damage = { 12, 16 }, cooldown = { 0.8, 1.0 }, speed = 2.3, radius = 0.45, range = 1.3,
  },
  monsters = {
    pool = "BattleMonster", model = "Models/Monster.glb", count = 2, flyers = 1, z = 3,
    hp = { 50, 60 }, damage = { 10, 14 }, cooldown = { 0.9, 1.1 }, speed = 1.9, radius = 0.55, range = 1.4,
  },
}

function BattleStages.Get(name)
  local stage = BattleStages[name or BattleStages.default]
  if type(stage) ~= "table" then
    LogUtil.Instance:Warning("BattleStages: there is no stage \"" .. tostring(name) .. "\"; the " .. BattleStages.default .. " is fought instead.")
    stage = BattleStages[BattleStages.default]
  end
  return stage
end

return BattleStages
