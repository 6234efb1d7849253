---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Network.JsonResponseBindAccount
---@field Result integer
---@field AuthLoginTypes Engine.IntList
Network = Network or {}
Network.JsonResponseBindAccount = {}

---@class Network.JsonResponseLogin
---@field Result integer
---@field PatchURL string
---@field District string
---@field DistrictName string
---@field MergeTo integer
---@field DataVariant string
---@field Token string
---@field GatewayAddress string
---@field UserId integer
---@field AuthLoginTypes Engine.IntList
Network = Network or {}
Network.JsonResponseLogin = {}

---callbacks after a delay or at an interval of real time; the schedule's id comes back for StopSchedule
---@class Network.NetworkScheduler : Engine.Behaviour
---@field Instance Network.NetworkScheduler class property (read-only)
Network = Network or {}
Network.NetworkScheduler = {}
function Network.NetworkScheduler:Clear() end
---@param id integer
function Network.NetworkScheduler:StopSchedule(id) end
---@param callback fun()
---@param frequency number
---@return integer
function Network.NetworkScheduler:ScheduleRealtimeRepeated(callback, frequency) end
---@param callback fun()
---@param delay number
---@return integer
function Network.NetworkScheduler:ScheduleRealtimeDelay(callback, delay) end
