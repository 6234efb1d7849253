-- Account binding outcomes shown by the account panel.
local LoginManagerScript = { connecting = false, lastBind = nil, lastError = nil }

function LoginManagerScript.OnStartConnecting(self, args)
  self.connecting = true
end

function LoginManagerScript.OnBindAccountSuccess(self, args)
  self.connecting = false
  self.lastBind = args[0]
  if app.lobby then app.lobby:OnBindResult(true, args[0]) end
end

function LoginManagerScript.OnBindAccountFail(self, args)
  self.connecting = false
  self.lastError = args[0]
  if app.lobby then app.lobby:OnBindResult(false, args[0]) end
end

return LoginManagerScript
