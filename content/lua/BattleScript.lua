-- A small battle: three heroes against three monsters on a ground, each walking to its target, striking on a timer
-- and falling when its health runs out. Everything random comes from the seed, and the clock is one fixed step per
-- frame, so the same seed plays the same battle.
BattleScript = {}

local STEP = 1 / 30
local TEAM_SIZE = 3
local ATTACK_RANGE = 1.2
local SPEED = 2.0
local MAX_FRAMES = 30 * 120

function BattleScript.new(module)
  local self = { entities = {}, frame = 0, finished = false }
  setmetatable(self, { __index = BattleScript })
  return self
end

function BattleScript.Init(self)
  self.com:RegisterAction("Update", function() self:Update() end)
end

-- Park-Miller: the same seed gives the same numbers on every machine.
function BattleScript.Random(self)
  self.state = (self.state * 16807) % 2147483647
  return self.state / 2147483647
end

function BattleScript.Begin(self, seed, finished)
  self.state = math.max(1, math.floor(seed) % 2147483647)
  self.onFinished = finished
  self.ground = Engine.SceneObject("Ground", false)
  self.ground.Transform:SetParent(self.com.Transform, false)
  self.ground.Transform:SetLocalScale(12, 0.1, 12)
  for i = 1, TEAM_SIZE do
    self:Spawn("Hero", i, -4)
    self:Spawn("Monster", TEAM_SIZE + i, 4)
  end
  self.started = true
end

function BattleScript.Spawn(self, team, key, z)
  local x = (self:Random() - 0.5) * 6
  local entity = {
    key = key, team = team, x = x, z = z,
    hp = 60 + math.floor(self:Random() * 40),
    damage = 8 + math.floor(self:Random() * 8),
    cooldown = self:Random(),
    obj = Engine.SceneObject(team .. key, false),
  }
  entity.obj.Transform:SetParent(self.com.Transform, false)
  entity.obj.Transform:SetLocalPosition(x, 0, z)
  self.entities[#self.entities + 1] = entity
end

function BattleScript.Alive(self, team)
  local count = 0
  for _, e in ipairs(self.entities) do
    if e.hp > 0 and e.team == team then
      count = count + 1
    end
  end
  return count
end

function BattleScript.Update(self)
  if not self.started or self.finished then
    return
  end
  self.frame = self.frame + 1
  for _, e in ipairs(self.entities) do
    if e.hp > 0 then
      -- One entity's fault is logged and the others fight on.
      local ok, err = pcall(self.Tick, self, e)
      if not ok then
        LogUtil.Instance:Error("BattleScript: entity " .. tostring(e.key) .. ": " .. tostring(err))
      end
    end
  end
  local heroes, monsters = self:Alive("Hero"), self:Alive("Monster")
  if heroes == 0 or monsters == 0 or self.frame >= MAX_FRAMES then
    self:Finish(heroes > monsters and "Victory" or "Defeat")
  end
end

function BattleScript.Nearest(self, e)
  local best, bestDistance = nil, math.huge
  for _, other in ipairs(self.entities) do
    if other.hp > 0 and other.team ~= e.team then
      local d = (other.x - e.x) ^ 2 + (other.z - e.z) ^ 2
      if d < bestDistance then
        best, bestDistance = other, d
      end
    end
  end
  return best, math.sqrt(bestDistance)
end

function BattleScript.Tick(self, e)
  if self.fault == e.key then
    error("a fault planted for this entity")
  end
  local target, distance = self:Nearest(e)
  if not target then
    return
  end
  e.cooldown = e.cooldown - STEP
  if distance > ATTACK_RANGE then
    local stepLength = math.min(SPEED * STEP, distance - ATTACK_RANGE)
    e.x = e.x + (target.x - e.x) / distance * stepLength
    e.z = e.z + (target.z - e.z) / distance * stepLength
    e.obj.Transform:SetLocalPosition(e.x, 0, e.z)
  elseif e.cooldown <= 0 then
    e.cooldown = 1.0
    target.hp = target.hp - e.damage
    if target.hp <= 0 then
      target.obj:SetActive(false)
    end
  end
end

function BattleScript.Positions(self)
  local parts = {}
  for _, e in ipairs(self.entities) do
    parts[#parts + 1] = string.format("%d:%.17g,%.17g,%d", e.key, e.x, e.z, e.hp)
  end
  return table.concat(parts, ";")
end

function BattleScript.Finish(self, result)
  self.finished = true
  self.result = result
  if self.onFinished then
    self.onFinished(result)
  end
end

-- Leaving at any moment: the battle's objects go with its root.
function BattleScript.Leave(self)
  self.finished = true
  Engine.Object.Destroy(self.com.SceneObject)
end

return BattleScript
