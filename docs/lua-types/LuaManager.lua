---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class LuaManager.LuaBehaviour : Engine.Behaviour
---@field LuaActions any (read-only)
---@field LuaSelfTable table (read-only)
---@field LuaSelfTableInitialized boolean (read-only)
---@field moduleName string
---@field luaInvokeFunc function
LuaManager = LuaManager or {}
LuaManager.LuaBehaviour = {}
function LuaManager.LuaBehaviour:CreateSelfTable() end
---@param message string
function LuaManager.LuaBehaviour:SendLuaMessage(message) end
---@param message string
---@param callback fun()
function LuaManager.LuaBehaviour:RegisterAction(message, callback) end
---@param message string
---@param callback fun(obj: any)
function LuaManager.LuaBehaviour:RegisterActionWithOneArg(message, callback) end
---@param message string
---@param callback fun(arg1: any, arg2: any)
function LuaManager.LuaBehaviour:RegisterActionWithTwoArg(message, callback) end
---@param message string
---@overload fun(self: LuaManager.LuaBehaviour, message: string, value: any)
---@overload fun(self: LuaManager.LuaBehaviour, message: string, first: any, second: any)
function LuaManager.LuaBehaviour:CallMonoBindLuaFunction(message) end
---@param text string
function LuaManager.LuaBehaviour:ProxyCallLua(text) end
---@param key string
---@param value any
function LuaManager.LuaBehaviour:SetValue(key, value) end
function LuaManager.LuaBehaviour:Reload() end
function LuaManager.LuaBehaviour:FreeLua() end
function LuaManager.LuaBehaviour:CopyLuaBindingText() end
function LuaManager.LuaBehaviour:Awake() end
function LuaManager.LuaBehaviour:OnEnable() end
function LuaManager.LuaBehaviour:Start() end
function LuaManager.LuaBehaviour:OnDisable() end
function LuaManager.LuaBehaviour:OnDestroy() end
function LuaManager.LuaBehaviour:OnDrawGizmos() end
function LuaManager.LuaBehaviour:OnDrawGizmosSelected() end

---@class LuaManager.LuaManager : Engine.Behaviour
---@field Instance LuaManager.LuaManager class property (read-only)
---@field luaEnv any (read-only)
---@field luaMonoScript string
LuaManager = LuaManager or {}
LuaManager.LuaManager = {}
function LuaManager.LuaManager:Init() end
---@param callback fun(obj: number)
function LuaManager.LuaManager:AddUpdate(callback) end
---@param callback fun(obj: number)
function LuaManager.LuaManager:RemoveUpdate(callback) end
---@param callback fun(obj: number)
function LuaManager.LuaManager:AddLateUpdate(callback) end
---@param callback fun(obj: number)
function LuaManager.LuaManager:RemoveLateUpdate(callback) end
---@param source string
function LuaManager.LuaManager:DoString(source) end
function LuaManager.LuaManager:ForceLuaGC() end
---@param behaviour LuaManager.LuaBehaviour
function LuaManager.LuaManager:AddPendingGCTable(behaviour) end
---@param behaviour LuaManager.LuaBehaviour
function LuaManager.LuaManager:RemovePendingGCTable(behaviour) end
---@return any
function LuaManager.LuaManager:Cleanup() end
---@param loginData Network.JsonResponseLogin
---@return any
---@overload fun(self: LuaManager.LuaManager, dataVariant: string): any
function LuaManager.LuaManager:Preload(loginData) end
---@return string
function LuaManager.LuaManager:LoadProtoPB() end
---@param moduleName string
---@return table
function LuaManager.LuaManager:CreateScriptEnvironment(moduleName) end
