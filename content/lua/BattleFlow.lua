-- The one way into a battle and back: Start puts the battle scene up and hands back a handle at once (the scene
-- arrives a few frames later); Leave takes it down and calls the caller's onLeave with the result (nil when the
-- battle was left before its end or could not start) and the handle (its error says why a battle did not start). The caller shows and hides its own screens.
--
--   local battle = BattleFlow.Start({ seed = 7, stage = nil, onLeave = function(result) ... end })
--   battle.result          -- nil while fighting, then "Victory" or "Defeat"
--   battle:Positions()     -- every fighter's key, position and health, exactly
--   battle:Alive("Hero")   -- fighters of a team still standing
local BattleFlow = {}

local SCENE = "Battle/BattleScene.prefab"
-- The fighters' and effects' templates: pooled from the first battle on and kept for the next.
local POOLS = "BattlePoolContainer"
local POOLED = "BattleHero"
local POOL_WAIT_FRAMES = 600

local Handle = {}
Handle.__index = Handle

local current = nil

function Handle.Positions(self)
  return self.battle and self.battle:Positions() or ""
end

function Handle.Alive(self, team)
  return self.battle and self.battle:Alive(team) or 0
end

function Handle.Leave(self)
  if current == self then
    BattleFlow.Leave()
  end
end

function BattleFlow.Current()
  return current
end

function BattleFlow.Start(options)
  options = options or {}
  if current then
    BattleFlow.Leave()
  end
  local handle = setmetatable({
    seed = math.floor(tonumber(options.seed) or 1), stage = options.stage, onLeave = options.onLeave,
    result = nil, left = false, pooled = {}, seen = {},
  }, Handle)
  current = handle
  local pools = Managers.PoolManager.Instance
  if not pools:IsAssetInPool(POOLED) and not BattleFlow.poolsAsked then
    BattleFlow.poolsAsked = true
    pools:LoadBundle(POOLS)
  end
  Managers.ResourceManager.Instance:InstantiateGameObjectAsync(SCENE, nil, Engine.Vector3(0, 0, 0), function(root)
    BattleFlow.Arrived(handle, root)
  end)
  return handle
end

function BattleFlow.Arrived(handle, root)
  if handle.left then
    if root then
      Managers.ResourceManager.Instance:ReleaseInstance(root)
    end
    return
  end
  handle.root = root
  local battle = root and root:GetLuaComponent("BattleScript")
  if not battle then
    BattleFlow.Fail(handle, "The battle scene " .. SCENE .. " could not be put up.")
    return
  end
  handle.battle = battle
  handle.waited = 0
  battle:Await(handle)
end

-- Called by the battle each frame until it begins: true once it may, after the pools are there.
function BattleFlow.Ready(handle)
  if Managers.PoolManager.Instance:IsAssetInPool(POOLED) then
    BattleFlow.poolsAsked = false
    return true
  end
  handle.waited = handle.waited + 1
  if handle.waited > POOL_WAIT_FRAMES then
    BattleFlow.Fail(handle, "The battle's pools (" .. POOLS .. ") did not load.")
  end
  return false
end

function BattleFlow.Begin(handle)
  local ok, err = pcall(handle.battle.Begin, handle.battle, handle)
  if not ok then
    BattleFlow.Fail(handle, "Lua error in BattleScript.Begin: " .. tostring(err))
  end
end

function BattleFlow.Fail(handle, text)
  handle.error = text
  LogUtil.Instance:Error("BattleFlow: " .. text)
  if current == handle then
    BattleFlow.Leave()
  end
end

function BattleFlow.Leave()
  local handle = current
  if not handle then
    return
  end
  current = nil
  handle.left = true
  if handle.battle then
    handle.battle:Leave()
  end
  if handle.root then
    Managers.ResourceManager.Instance:ReleaseInstance(handle.root)
    handle.root = nil
  end
  if handle.onLeave then
    handle.onLeave(handle.result, handle)
  end
end

return BattleFlow
