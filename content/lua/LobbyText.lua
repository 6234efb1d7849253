-- The lobby's texts: every visible string comes from the language bundles by key; "{0}", "{1}" ... take the
-- parameters in order.
local LobbyText = {}

function LobbyText.Get(key, ...)
  local text = Managers.LocalizationManager.Instance:GetLocalizedText(key)
  local params = { ... }
  if #params == 0 then
    return text
  end
  return (string.gsub(text, "{(%d+)}", function(n)
    local value = params[tonumber(n) + 1]
    return value ~= nil and tostring(value) or ""
  end))
end

return LobbyText
