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

-- Lower case as the search field gives it: ASCII and the accented capitals of Latin-1 (the French texts' É, À, Ç).
function LobbyText.Lower(text)
  local lowered = string.lower(text)
  return (string.gsub(lowered, "\195([\128-\150\152-\158])", function(c) return "\195" .. string.char(c:byte() + 32) end))
end

return LobbyText
