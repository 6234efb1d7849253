-- Account binding outcomes shown by the account panel.
local LoginManagerScript = { connecting = false, lastBind = nil, lastError = nil }

function LoginManagerScript.OnStartConnecting(self, args)
  self.connecting = true
end

function LoginManagerScript.OnBindAccountSuccess(self, args)
  self.connecting = false
  self.lastBind = args[0]
end

function LoginManagerScript.OnBindAccountFail(self, args)
  self.connecting = false
  self.lastError = args[0]
end

return LoginManagerScript
