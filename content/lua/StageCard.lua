-- One card of the stage carousel; the stages panel fills it by data index.
StageCard = {}

function StageCard.new(module)
  return setmetatable({}, { __index = StageCard })
end

return StageCard
