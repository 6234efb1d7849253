---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---a scale punch of the object's transform; curve is an Engine.Ease
---@class Feedback.ScalePunchFeedback : Engine.Behaviour
---@field curve Engine.Ease
---@field punch Engine.Vector3
---@field duration number
---@field vibrato integer
---@field elasticity number
Feedback = Feedback or {}
Feedback.ScalePunchFeedback = {}
function Feedback.ScalePunchFeedback:StartFeedback() end
function Feedback.ScalePunchFeedback:StopFeedback() end

---a shake of the object's position, rotation or scale; shakeMode is a Feedback.ShakeFeedback.ShakeMode
---@class Feedback.ShakeFeedback : Engine.Behaviour
---@field curve Engine.Ease
---@field shakeMode Feedback.ShakeFeedback.ShakeMode
---@field useVectorStrength boolean
---@field strength number
---@field vectorStrength Engine.Vector3
---@field duration number
---@field vibrato integer
---@field elasticity number
Feedback = Feedback or {}
Feedback.ShakeFeedback = {}
function Feedback.ShakeFeedback:StartFeedback() end
function Feedback.ShakeFeedback:StopFeedback() end

---plays a sound effect by bare clip name, louder or higher by the multipliers
---@class Feedback.SoundEffectFeedback : Engine.Behaviour
---@field sfxName string
---@field volumeMultiplier number
---@field pitchMultiplier number
Feedback = Feedback or {}
Feedback.SoundEffectFeedback = {}
function Feedback.SoundEffectFeedback:StartFeedback() end
function Feedback.SoundEffectFeedback:StopFeedback() end

Feedback = Feedback or {}
Feedback.ShakeFeedback = Feedback.ShakeFeedback or {}
---@enum Feedback.ShakeFeedback.ShakeMode
Feedback.ShakeFeedback.ShakeMode = {
  Position = 0,
  Rotation = 1,
  Scale = 2,
}
