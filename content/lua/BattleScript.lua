-- The battle on its stage (the behaviour on the battle scene's root): heroes against monsters, fighters and effects
-- from the pool manager, a virtual camera kept on the fight, hit sounds, and the result screen with the way back
-- to the lobby and a replay to share. Everything random comes from the seed and every timer runs on the frame's
-- game time, so the same seed on the same clock plays the same battle.
BattleScript = {}

local BattleStages = require("BattleStages")
local BattleUnit = require("BattleUnit")
local Effects = Gameplay.VisualEffect.VisualEffectUtils
local Objects = Gameplay.Common.ObjectMapper.GameObjectMapper

local TEAMS = { "Hero", "Monster" }
local SPACING = 1.7
local RESULT_DELAY = 1.0
local CAMERA_OFFSET = { 0, 6, -8.5 }
local CAMERA_FOLLOW = 2.5

-- Particle and colour handles by the pooled effect's handle, made once per pooled object.
local effectHandles = {}

local function Text(key)
  return Managers.LocalizationManager.Instance:GetLocalizedText(key)
end

function BattleScript.new(module)
  local self = { fighters = {}, live = {}, started = false, finished = false, left = false }
  setmetatable(self, { __index = BattleScript })
  return self
end

function BattleScript.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
  self.com:RegisterAction("Update", function() self:Update() end)
end

function BattleScript.Awake(self)
  local leave = function() require("BattleFlow").Leave() end
  self.backBtn:AddOnClickListener(leave)
  self.leaveBtn:AddOnClickListener(leave)
  self.shareBtn:AddOnClickListener(function() self:Share() end)
  self.backLabel.Value = Text("battle_back")
  self.shareLabel.Value = Text("battle_share")
  self.leaveLabel.Value = Text("battle_leave")
end

-- Park-Miller: the same seed gives the same numbers on every machine.
function BattleScript.Random(self)
  self.seed = (self.seed * 16807) % 2147483647
  return self.seed / 2147483647
end

function BattleScript.Between(self, range)
  return range[1] + (range[2] - range[1]) * self:Random()
end

function BattleScript.Whole(self, range)
  return math.floor(self:Between({ range[1], range[2] + 1 - 1e-9 }))
end

function BattleScript.Begin(self, handle)
  self.handle = handle
  -- A canvas takes the screen only at the top of the scene; the battle takes it down again when it leaves.
  self.screen.Transform:SetParent(nil, false)
  -- The battle camera is the main camera while the battle lasts; the one it stands in for waits switched off.
  local main = Engine.Camera.Main
  if main and main ~= self.camera then
    self.waitingCamera = main.SceneObject
    self.waitingCamera:SetActive(false)
  end
  self.stage = BattleStages.Get(handle.stage)
  self.seed = math.max(1, math.floor(handle.seed) % 2147483647)
  self.effectsHandle = Objects.AddTransformToGeneralMap(self.effects)
  local a = self.stage.arena
  SimplePhysics.SimplePhysicsLoop.Instance:AddBounding(SimplePhysics.SimplePhysicsBoundData(true, a, -a, -a, a))
  local key = 0
  for _, team in ipairs(TEAMS) do
    local def = team == "Hero" and self.stage.heroes or self.stage.monsters
    for i = 1, def.count do
      key = key + 1
      local x = (i - (def.count + 1) / 2) * SPACING + (self:Random() - 0.5) * 0.6
      local z = def.z + (self:Random() - 0.5)
      local flyer = i > def.count - def.flyers
      local ok, fighter = pcall(BattleUnit.Spawn, self, team, def, key, x, z, flyer)
      if ok then
        self.fighters[#self.fighters + 1] = fighter
      else
        LogUtil.Instance:Error("Lua error in BattleUnit.Spawn (fighter " .. key .. ", " .. team .. "): " .. tostring(fighter))
      end
    end
  end
  self:Record()
  self:ShowScore()
  self:Frame(0, true)
  self.started = true
end

function BattleScript.Took(self, pool, index)
  local seen = self.handle.seen
  seen[pool] = seen[pool] or {}
  if not seen[pool][index] then
    seen[pool][index] = true
    self.handle.pooled[pool] = (self.handle.pooled[pool] or 0) + 1
  end
end

-- The flow hands the battle over as soon as the scene is up; it begins once the flow says it may.
function BattleScript.Await(self, handle)
  self.waiting = handle
end

function BattleScript.Update(self)
  if self.waiting and not self.left then
    local flow = require("BattleFlow")
    local handle = self.waiting
    if flow.Ready(handle) then
      self.waiting = nil
      flow.Begin(handle)
    end
    return
  end
  if not self.started or self.left then
    return
  end
  local dt = Engine.Time.DeltaTime
  self:TickEffects(dt)
  if not self.finished then
    self.elapsed = (self.elapsed or 0) + dt
    for _, fighter in ipairs(self.fighters) do
      self:Think(fighter, dt)
    end
    local heroes, monsters = self:Alive("Hero"), self:Alive("Monster")
    self:ShowScore(heroes, monsters)
    if heroes == 0 or monsters == 0 or self.elapsed >= self.stage.timeLimit then
      self:Finish(heroes > monsters and "Victory" or "Defeat")
    end
  elseif not self.resultPanel.ActiveSelf then
    self.resultDelay = self.resultDelay - dt
    if self.resultDelay <= 0 then
      self:ShowResult()
    end
  end
  self:Frame(dt, false)
end

-- One fighter's fault is logged with its module and stops that fighter only; the others fight on.
function BattleScript.Think(self, fighter, dt)
  if fighter.faulted then
    return
  end
  local ok, err = pcall(fighter.Think, fighter, dt)
  if not ok then
    fighter.faulted = true
    LogUtil.Instance:Error("Lua error in BattleUnit.Think (fighter " .. fighter.key .. ", " .. fighter.team .. "): " .. tostring(err))
  end
end

function BattleScript.Alive(self, team)
  local count = 0
  for _, fighter in ipairs(self.fighters) do
    if fighter:Alive() and fighter.team == team then
      count = count + 1
    end
  end
  return count
end

-- The closest living enemy on the ground plane; the lower key wins a tie.
function BattleScript.Nearest(self, fighter)
  local best, bestDistance = nil, math.huge
  for _, other in ipairs(self.fighters) do
    if other.team ~= fighter.team and other:Alive() then
      local d = Gameplay.Entity.EntityTranslator.CalculateDistance(fighter.key, other.key, 0, 0)
      if d < bestDistance then
        best, bestDistance = other, d
      end
    end
  end
  return best
end

-- Keeps the virtual camera on the living fighters (the brain on the battle camera follows it) and the bars level.
function BattleScript.Frame(self, dt, snap)
  local sx, sz, n = 0, 0, 0
  for _, fighter in ipairs(self.fighters) do
    fighter:KeepBarLevel()
    if fighter:Alive() then
      local p = fighter:Position()
      sx, sz, n = sx + p.x, sz + p.z, n + 1
    end
  end
  if n == 0 then
    return
  end
  local centre = Engine.Vector3(sx / n, 0.8, sz / n)
  local wanted = Engine.Vector3(centre.x + CAMERA_OFFSET[1], CAMERA_OFFSET[2], centre.z + CAMERA_OFFSET[3])
  local t = self.view.Transform
  local share = snap and 1 or math.min(1, dt * CAMERA_FOLLOW)
  t.Position = Engine.Vector3.Lerp(t.Position, wanted, share)
  t:LookAt(centre)
end

-- The score line changes only when a fighter falls, so it is written only then.
function BattleScript.ShowScore(self, heroes, monsters)
  heroes, monsters = heroes or self:Alive("Hero"), monsters or self:Alive("Monster")
  if heroes == self.shownHeroes and monsters == self.shownMonsters then
    return
  end
  self.shownHeroes, self.shownMonsters = heroes, monsters
  self.score.Value = Text("battle_score"):gsub("{0}", tostring(heroes)):gsub("{1}", tostring(monsters))
end

-- A pooled effect at a place, recoloured for a team, played, drifting up and growing; it goes back after its life.
function BattleScript.Effect(self, pool, position, team, life)
  local obj, index = Managers.PoolManager.Instance:GetInstantiatedPoolAsset(pool, position, self.effects, true)
  if not obj then
    return
  end
  self:Took(pool, index)
  local handles = effectHandles[index]
  if not handles then
    handles = { system = Effects.GetComponentIndex_ParticleSystem(index, false), colors = Effects.GetComponentIndex_ColorTemplate(index, false) }
    effectHandles[index] = handles
  end
  Effects.Others_ActivateVisualEffect(index, self.effectsHandle, position, true)
  Effects.Transform_UpdateScaleByNumber(index, 1, 1, 1)
  Effects.ColorTemplate_Change(handles.colors, team, "", "")
  Effects.ParticleSystem_Play(handles.system)
  Effects.Tween_DoMove(index, position + Engine.Vector3(0, 0.5, 0), life)
  Effects.Tween_DoScaleByNumber(index, 1.5, 1.5, 1.5, life, 0)
  self.live[#self.live + 1] = { index = index, left = life }
end

-- Ages the live effects and frees the spent ones, compacting the list in place.
function BattleScript.TickEffects(self, dt)
  local live, kept = self.live, 0
  for i = 1, #live do
    local effect = live[i]
    effect.left = effect.left - dt
    if effect.left > 0 then
      kept = kept + 1
      live[kept] = effect
    else
      self:FreeEffect(effect)
    end
  end
  for i = #live, kept + 1, -1 do
    live[i] = nil
  end
end

function BattleScript.FreeEffect(self, effect)
  Effects.Tween_Kill(effect.index)
  Effects.GameObject_FreeGameObject(effect.index, false)
end

function BattleScript.Sound(self, name)
  Audio.SoundManager.Instance:PlaySoundEffect(name, 0.7, 0.9 + 0.2 * self:Random(), false, 0)
end

function BattleScript.Positions(self)
  local parts = {}
  for _, fighter in ipairs(self.fighters) do
    local p = fighter:Position()
    parts[#parts + 1] = string.format("%d:%.17g,%.17g,%.17g,%d", fighter.key, p.x, p.y, p.z, fighter.hp)
  end
  return table.concat(parts, ";")
end

function BattleScript.Finish(self, result)
  self.finished = true
  self.resultDelay = RESULT_DELAY
  self.handle.result = result
  for _, fighter in ipairs(self.fighters) do
    fighter:Cheer()
  end
  self:ShowScore()
  -- The recording stops a few seconds on, so the replay ends with the last blow and the cheering.
  Managers.MediaRecordManager.Instance:Clip()
end

function BattleScript.ShowResult(self)
  self.hud:SetActive(false)
  self.resultText.Value = Text(self.handle.result == "Victory" and "battle_victory" or "battle_defeat")
  self.shareStatus.Value = ""
  self.resultPanel:SetActive(true)
end

-- The replay: the last seconds of the replay camera, which the media recorder keeps just above the main camera.
function BattleScript.Record(self)
  local media = Managers.MediaRecordManager.Instance
  media:ClearRecording()
  local ok, err = pcall(media.StartRecording, media, self.replayCamera)
  if not ok then
    LogUtil.Instance:Warning("BattleScript: the replay is not recorded: " .. tostring(err))
  end
end

function BattleScript.Share(self)
  local media = Managers.MediaRecordManager.Instance
  local fail = function(key)
    if not self.left then
      self.shareStatus.Value = Text(key)
    end
  end
  -- The frames are copied, so the replay can be shared while the recording still runs.
  if not media:HasRecording() then
    fail("battle_share_nothing")
    return
  end
  local ok, frames = pcall(media.GetGifTextures, media)
  if not ok or #frames == 0 then
    fail("battle_share_nothing")
    return
  end
  self.shareStatus.Value = Text("battle_share_saving")
  media:SaveGif(frames, 0, function(saved)
    if not saved then
      fail("battle_share_failed")
      return
    end
    media:ShareGif(function() fail("battle_share_done") end, function() fail("battle_share_failed") end)
  end)
end

-- Leaving at any moment: every fighter and effect back in its pool, the world's bounds and the recording gone.
function BattleScript.Leave(self)
  if self.left then
    return
  end
  self.left = true
  for _, effect in ipairs(self.live) do
    self:FreeEffect(effect)
  end
  self.live = {}
  for _, fighter in ipairs(self.fighters) do
    local ok, err = pcall(fighter.Release, fighter)
    if not ok then
      LogUtil.Instance:Error("Lua error in BattleUnit.Release (fighter " .. fighter.key .. "): " .. tostring(err))
    end
  end
  self.fighters = {}
  if self.effectsHandle then
    Objects.RemoveObjectFromGeneralMap(self.effectsHandle)
  end
  SimplePhysics.SimplePhysicsLoop.Instance:RemoveBounding()
  Managers.MediaRecordManager.Instance:ClearRecording()
  Engine.Object.Destroy(self.screen)
  if self.waitingCamera then
    self.waitingCamera:SetActive(true)
    self.waitingCamera = nil
  end
end

return BattleScript
