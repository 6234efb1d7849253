-- The battle the lobby starts: the battle flow module when the content has it, otherwise a stand-in over the
-- battle script with the same calls (Start with seed, stage, onLeave and onFinished; Leave; the handle's result).
local LobbyBattle = {}

local function StandIn()
  local flow = {}

  function flow.Start(options)
    local root = Engine.SceneObject("Battle", false)
    local battle = root:AddLuaComponent("BattleScript")
    if not battle then
      Engine.Object.Destroy(root)
      return nil
    end
    flow.current = { battle = battle, onLeave = options.onLeave }
    battle.stage = options.stage
    battle.seed = options.seed
    battle:Begin(options.seed, function(result)
      if options.onFinished then
        options.onFinished(result)
      end
    end)
    return battle
  end

  function flow.Leave()
    local current = flow.current
    flow.current = nil
    if current then
      local result = current.battle.result
      current.battle:Leave()
      if current.onLeave then
        current.onLeave(result)
      end
    end
  end

  return flow
end

function LobbyBattle.Flow()
  local ok, flow = pcall(require, "BattleFlow")
  if ok and type(flow) == "table" and flow.Start then
    return flow
  end
  return StandIn()
end

return LobbyBattle
