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
    handle.error = "The battle scene " .. SCENE .. " could not be put up."
    LogUtil.Instance:Error("BattleFlow: " .. handle.error)
    BattleFlow.Leave()
    return
  end
  handle.battle = battle
  local ok, err = pcall(battle.Begin, battle, handle)
  if not ok then
    handle.error = tostring(err)
    LogUtil.Instance:Error("Lua error in BattleScript.Begin: " .. handle.error)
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
