-- Keeps the visible log text for the log window.
local LogManagerScript = { text = "", lines = 0 }

function LogManagerScript.OnHandleLog(self, args)
  self.text = args[0]
  self.lines = self.lines + 1
  if app.lobby then app.lobby:ShowLog(self.text) end
end

return LogManagerScript
