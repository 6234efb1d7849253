-- The shop panel: three offers; buying is not open yet, and the note under the offers says so.
local LobbyText = require("LobbyText")

LobbyShop = {}

function LobbyShop.new(module)
  return setmetatable({}, { __index = LobbyShop })
end

function LobbyShop.Init(self)
  self.com:RegisterAction("Awake", function() self:Awake() end)
end

function LobbyShop.Awake(self)
  self.note.Value = ""
  for _, button in ipairs({ self.buy1, self.buy2, self.buy3 }) do
    button:AddOnClickListener(function() self.note.Value = LobbyText.Get("shop_unavailable") end)
  end
end

return LobbyShop
