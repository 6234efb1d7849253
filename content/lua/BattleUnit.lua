-- One fighter of a battle: an entity taken from the pool manager and driven through the entity operations. It
-- picks the nearest enemy, follows it (the physics keeps fighters apart), strikes when in range, is knocked back
-- and plays Hit when struck, and falls with Die. Flyers take off to travel and land to fight; their shadow stays
-- on the ground. Think is called once a frame by the battle, which catches a fault of one fighter.
BattleUnit = {}
BattleUnit.__index = BattleUnit

local Entity = Gameplay.Entity.EntityTranslator
local Effects = Gameplay.VisualEffect.VisualEffectUtils
local Objects = Gameplay.Common.ObjectMapper.GameObjectMapper

local WIND_UP = 0.3
local LIFT_TIME = 0.5
local LAND_TIME = 0.4
local FLIGHT_HEIGHT = 1.4
local FLY_DISTANCE = 3
local KNOCKBACK = 0.6
local KNOCKBACK_SPEED = 5
local SHADOW_LIFT = 0.1
local CONTROLLER = "Gameplay.Entity.EntityController"

-- Shadow handles by the pooled object's handle: a pooled object keeps its children, so one handle serves every battle.
local shadowHandles = {}

function BattleUnit.Spawn(battle, team, def, key, x, z, flyer)
  local position = Engine.Vector3(x, 0, z)
  local obj, index = Managers.PoolManager.Instance:GetInstantiatedPoolAsset(def.pool, position, battle.units, false)
  if not obj then
    error("the pool " .. tostring(def.pool) .. " gave no fighter")
  end
  battle:Took(def.pool, index)
  local self = setmetatable({
    battle = battle, team = team, def = def, key = key, obj = obj, index = index, flyer = flyer,
    hp = battle:Whole(def.hp), damage = battle:Whole(def.damage), cooldownTime = battle:Between(def.cooldown),
    state = "seek", timer = 0, airborne = false,
  }, BattleUnit)
  self.maxHp = self.hp
  self.cooldown = battle:Random() * self.cooldownTime
  local controller = Effects.GetComponent_GeneralComponent(index, false, CONTROLLER)
  if not controller then
    error("the pool " .. tostring(def.pool) .. " gave an object without an entity controller")
  end
  controller:Setup(def.radius, def.speed, 1, flyer and 1 or 0, key)
  Entity.Activate(key)
  Entity.FaceTargetByPosition(key, Engine.Vector3(x, 0, -z))
  self:PrepareChildren()
  self.clip = "Idle"
  Entity.LoadModel(key, def.model, function(root) self:ModelLoaded(root) end)
  if flyer then
    self:TakeOff()
  end
  return self
end

function BattleUnit.PrepareChildren(self)
  local shadow = self.obj.Transform:Find("Shadow")
  if shadow then
    local handle = shadowHandles[self.index]
    if not handle then
      handle = Objects.AddTransformToGeneralMap(shadow)
      shadowHandles[self.index] = handle
    end
    Effects.Tween_Kill(handle)
    shadow:SetLocalPosition(0, SHADOW_LIFT, 0)
    self.shadow = handle
  end
  self.bar = self.obj.Transform:Find("HealthBar")
  if self.bar then
    self.bar.SceneObject:SetActive(true)
    self.fill = self.bar:Find("Fill")
  end
  self:ShowHealth()
end

function BattleUnit.ModelLoaded(self, root)
  self.model = root
  Entity.Play(self.key, self.clip, 0, 0)
end

function BattleUnit.Position(self)
  return self.obj.Transform.Position
end

function BattleUnit.Alive(self)
  return self.hp > 0
end

function BattleUnit.PlayClip(self, clip, again)
  if self.clip ~= clip or again then
    self.clip = clip
    Entity.Play(self.key, clip, 0, 0)
  end
end

function BattleUnit.Think(self, dt)
  if self.state == "dead" or self.state == "won" then
    return
  end
  self.timer = self.timer - dt
  self.cooldown = self.cooldown - dt
  if self.state == "lifting" or self.state == "landing" or self.state == "striking" then
    if self.timer > 0 then
      return
    end
    if self.state == "striking" then
      self:Strike()
    elseif self.state == "lifting" then
      self.airborne = true
    else
      self.airborne = false
    end
    self.state = "seek"
  end
  self:Fight()
end

function BattleUnit.Fight(self)
  local target = self.target
  if not target or not target:Alive() then
    target = self.battle:Nearest(self)
    self.target = target
    self.following = nil
    if not target then
      Entity.ClearTarget(self.key)
      self:PlayClip("Idle")
      return
    end
  end
  if self.flyer and not self.airborne and Entity.CalculateDistance(self.key, target.key, 0, 0) > self.def.range + FLY_DISTANCE then
    self:TakeOff()
    return
  end
  if self.following ~= target then
    Entity.SetTarget(self.key, target.key, self.def.range)
    self.following = target
  end
  if not Entity.IsTargetInRange(self.key) then
    self:PlayClip("Run")
    return
  end
  if self.airborne then
    self:Land()
    return
  end
  Entity.FaceTarget(self.key, target.key)
  if self.cooldown <= 0 then
    self.cooldown = self.cooldownTime
    self.state = "striking"
    self.timer = WIND_UP
    self:PlayClip("Attack", true)
  elseif self.clip ~= "Attack" and self.clip ~= "Hit" then
    self:PlayClip("Idle")
  end
end

function BattleUnit.TakeOff(self)
  Entity.ClearTarget(self.key)
  self.following = nil
  if self.shadow then
    Entity.TakeOff(self.key, self.shadow, FLIGHT_HEIGHT, false, LIFT_TIME)
  end
  self.state = "lifting"
  self.timer = LIFT_TIME
  self:PlayClip("Run")
end

function BattleUnit.Land(self)
  Entity.ClearTarget(self.key)
  self.following = nil
  if self.shadow then
    Entity.Land(self.key, self.shadow, LAND_TIME)
  end
  self.state = "landing"
  self.timer = LAND_TIME
  self:PlayClip("Idle")
end

function BattleUnit.Strike(self)
  local target = self.target
  if not target or not target:Alive() then
    return
  end
  if Entity.CalculateDistance(self.key, target.key, 0, 0) > self.def.range + 0.5 then
    return
  end
  target:TakeHit(self, self.damage)
end

function BattleUnit.TakeHit(self, from, damage)
  if not self:Alive() then
    return
  end
  self.hp = math.max(0, self.hp - damage)
  self:ShowHealth()
  local battle = self.battle
  battle:Effect("HitSpark", self:Position() + Engine.Vector3(0, 1, 0), from.team, 0.5)
  battle:Sound("hit")
  if self.hp <= 0 then
    self:Die()
    return
  end
  if not self.airborne and self.state ~= "lifting" and self.state ~= "landing" and Entity.AllowKnockback(self.key) then
    local d = Entity.CalculateDirection(from.key, self.key, true)
    Entity.Knockback(self.key, Engine.Vector3(d.x, 0, d.z) * KNOCKBACK, KNOCKBACK_SPEED)
  end
  if self.state ~= "striking" then
    self:PlayClip("Hit", true)
  end
end

function BattleUnit.Die(self)
  local up = self.airborne or self.state == "lifting" or self.state == "landing"
  self.state = "dead"
  Entity.ClearTarget(self.key)
  Entity.KillTween(self.key)
  if up and self.shadow then
    Entity.Land(self.key, self.shadow, 0.3)
  end
  self.airborne = false
  Entity.Deactivate(self.key)
  self:PlayClip("Die", true)
  if self.bar then
    self.bar.SceneObject:SetActive(false)
  end
  self.battle:Effect("DeathBurst", self:Position() + Engine.Vector3(0, 0.6, 0), self.team, 1.0)
end

function BattleUnit.Cheer(self)
  if self:Alive() then
    Entity.ClearTarget(self.key)
    self.state = "won"
    self:PlayClip("Victory", true)
  end
end

function BattleUnit.ShowHealth(self)
  if not self.fill then
    return
  end
  local share = self.maxHp > 0 and self.hp / self.maxHp or 0
  self.fill:SetLocalScale(math.max(0.001, share), 0.1, 0.04)
  self.fill:SetLocalPosition((share - 1) / 2, 0, -0.03)
end

-- Health bars face the camera's side whatever way the fighter turns.
function BattleUnit.KeepBarLevel(self)
  if self.bar and self:Alive() then
    self.bar.Rotation = Engine.Quaternion.identity
  end
end

-- Gives the entity back: its tweens stopped, out of the world, the model unloaded, the key unregistered, the object in its pool.
function BattleUnit.Release(self)
  Entity.KillTween(self.key)
  if self.shadow then
    Effects.Tween_Kill(self.shadow)
  end
  Entity.Deactivate(self.key)
  Entity.Dispose(self.key)
  Managers.PoolManager.Instance:FreeInstantiateAssetIndex(self.index)
end

return BattleUnit
