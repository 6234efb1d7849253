-- Entry module of the game's scripts; a minimal application table until the game's own scripts replace it.
app = app or {}

local gameManager = app.gameManager or {}
app.gameManager = gameManager

function app.Enter(self)
    self.entered = true
end

function app.CO_Preload(self)
    return nil
end

function app.Exit(self)
    self.entered = false
end

function gameManager.StartPlayerLogin(self, loginData)
    self.loginData = loginData
end

function gameManager.GetBICommonData(self)
    return nil
end

local Main = {}
return Main
