---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---bounding area value for AddBounding: SimplePhysics.SimplePhysicsBoundData(enabled, up, down, left, right), z from down to up, x from left to right; a copy: writing a field changes that copy only
---@class SimplePhysics.SimplePhysicsBoundData
---@field enabled boolean
---@field up number
---@field down number
---@field left number
---@field right number
---@overload fun(): SimplePhysics.SimplePhysicsBoundData
---@overload fun(enabled: boolean, up: number, down: number, left: number, right: number): SimplePhysics.SimplePhysicsBoundData
SimplePhysics = SimplePhysics or {}
SimplePhysics.SimplePhysicsBoundData = {}

---@class SimplePhysics.SimplePhysicsLoop : Engine.Behaviour
---@field Instance SimplePhysics.SimplePhysicsLoop class property (read-only)
---@field ActiveBound SimplePhysics.SimplePhysicsBoundData (read-only)
---@field Rigidbodies SimplePhysics.SimpleRigidbody[] (read-only)
---@field autoSimulation boolean
---@field disableSleep boolean
SimplePhysics = SimplePhysics or {}
SimplePhysics.SimplePhysicsLoop = {}
function SimplePhysics.SimplePhysicsLoop:ForceRebuildJobData() end
---@param rb SimplePhysics.SimpleRigidbody
function SimplePhysics.SimplePhysicsLoop:AddRigidbody(rb) end
---@param rb SimplePhysics.SimpleRigidbody
function SimplePhysics.SimplePhysicsLoop:RemoveRigidbody(rb) end
---@param data SimplePhysics.SimplePhysicsBoundData
function SimplePhysics.SimplePhysicsLoop:AddBounding(data) end
function SimplePhysics.SimplePhysicsLoop:RemoveBounding() end

---@class SimplePhysics.SimplePhysicsUtils
SimplePhysics = SimplePhysics or {}
SimplePhysics.SimplePhysicsUtils = {}
---@param middlePoint Engine.Vector3
---@param halfExtend Engine.Vector3
---@param rotation Engine.Quaternion
---@return Engine.SceneObject[]
function SimplePhysics.SimplePhysicsUtils.OverlapBox(middlePoint, halfExtend, rotation) end

---a body of the simple physics loop: moved by transitions the loop resolves each fixed step
---@class SimplePhysics.SimpleRigidbody : Engine.Behaviour
---@field IsActivated boolean (read-only)
---@field IsCollisionOn boolean (read-only)
---@field NextFrameTransition Engine.Vector3 (read-only)
---@field NextFrameRotation Engine.Vector3 (read-only)
SimplePhysics = SimplePhysics or {}
SimplePhysics.SimpleRigidbody = {}
function SimplePhysics.SimpleRigidbody:Activate() end
function SimplePhysics.SimpleRigidbody:Deactivate() end
---@param isOn boolean
function SimplePhysics.SimpleRigidbody:EnableCollision(isOn) end
---@param t Engine.Vector3
function SimplePhysics.SimpleRigidbody:AddTransition(t) end
function SimplePhysics.SimpleRigidbody:ResetTransition() end
---@param r Engine.Vector3
function SimplePhysics.SimpleRigidbody:SetRotation(r) end
function SimplePhysics.SimpleRigidbody:ResetRotation() end
