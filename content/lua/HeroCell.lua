-- One cell of the roster grid; the roster panel fills it by index and clears it when the list takes it back.
HeroCell = {}

function HeroCell.new(module)
  return setmetatable({}, { __index = HeroCell })
end

return HeroCell
