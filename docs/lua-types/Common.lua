---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Common.CoroutineHelper : Engine.Behaviour
---@field Instance Common.CoroutineHelper class property (read-only)
Common = Common or {}
Common.CoroutineHelper = {}
---@param callback fun()
---@return Engine.SequenceHandle
function Common.CoroutineHelper:WaitForEndOfFrame(callback) end

---@class Common.EventBus
---@field Instance Common.EventBus class property (read-only)
Common = Common or {}
Common.EventBus = {}
---@param key Common.EventBusEventType
---@param listener fun(obj: any[])
function Common.EventBus:Subscribe(key, listener) end
---@param key Common.EventBusEventType
---@param listener fun(obj: any[])
function Common.EventBus:UnSubscribe(key, listener) end
---@param key Common.EventBusEventType
---@param ... any
function Common.EventBus:Publish(key, ...) end
function Common.EventBus:Clear() end

---@class Common.GameUtils
---@field Instance Common.GameUtils class property (read-only)
Common = Common or {}
Common.GameUtils = {}
---@param text string
---@return string
function Common.GameUtils.MD5Hash(text) end
---@param form any
---@param key string
function Common.GameUtils.AddSign(form, key) end
function Common.GameUtils.ShowSystemInfo() end
---@param bytes integer
---@return number
function Common.GameUtils.ConvertBytesToMegabytes(bytes) end
---@param megabytes integer
---@return integer
function Common.GameUtils.ConvertMegabytesToBytes(megabytes) end
---@return Engine.SystemLanguage
function Common.GameUtils.GetSystemOrPreferredLanguage() end
---@param language Engine.SystemLanguage
function Common.GameUtils.SetPreferredLanguage(language) end
---@param text string
---@return string
function Common.GameUtils.RemoveWhitespace(text) end
---@return string
function Common.GameUtils.GetBuildTarget() end

---@class Common.MLFExtension
Common = Common or {}
Common.MLFExtension = {}
---@param values any[]
---@return string[]
function Common.MLFExtension.ConvertObjectsToStrings(values) end
---@param dateTime Engine.DateTime
---@return integer
function Common.MLFExtension.GetUnixTimeSec(dateTime) end

---switches an effect's colour, size and material variants by name; an empty name leaves that kind alone
---@class Common.ParticleSystem.ParticleColorSizeTemplate : Engine.Behaviour
---@field colorTemplates any[]
---@field sizeTemplates any[]
---@field matTemplates any[]
Common = Common or {}
Common.ParticleSystem = Common.ParticleSystem or {}
Common.ParticleSystem.ParticleColorSizeTemplate = {}
---@param colorStr string
---@param sizeStr string
---@param matStr string
function Common.ParticleSystem.ParticleColorSizeTemplate:Change(colorStr, sizeStr, matStr) end

---ray casts against a plane and the colliders of the world; the hit of the WithHitInfo forms comes back as a second result
---@class Common.RaycastUtil
Common = Common or {}
Common.RaycastUtil = {}
---@param plane Engine.Plane
---@param ray Engine.Ray
---@return number
function Common.RaycastUtil.Raycast(plane, ray) end
---@param ray Engine.Ray
---@param maxDistance number
---@param layerMask integer
---@return boolean
---@return Engine.RaycastHit
function Common.RaycastUtil.RaycastWithHitInfo(ray, maxDistance, layerMask) end
---@param origin Engine.Vector3
---@param direction Engine.Vector3
---@param maxDistance number
---@param layerMask integer
---@return boolean
---@return Engine.RaycastHit
function Common.RaycastUtil.RaycastWithHitInfoFromPos(origin, direction, maxDistance, layerMask) end
---@param ray Engine.Ray
---@param maxDistance number
---@param layerMask integer
---@return Engine.RaycastHit[]
function Common.RaycastUtil.RaycastAllWithHitInfoFromPos(ray, maxDistance, layerMask) end

---@class Common.ResourceExtensions
Common = Common or {}
Common.ResourceExtensions = {}
---@param path string
---@return Engine.Template
function Common.ResourceExtensions.LoadGameObject(path) end
---@param path string
---@return string
function Common.ResourceExtensions.LoadVideoClip(path) end

Common = Common or {}
---@enum Common.EventBusEventType
Common.EventBusEventType = {
  ON_BUNDLE_LOADED = 1,
  ON_BUNDLE_REMOVED = 2,
  SERVER_LOGIN_SUCCESS = 11,
  SERVER_LOGIN_ERROR = 12,
  THIRD_PARTY_LOGIN_SUCCESS = 21,
  THIRD_PARTY_LOGIN_ERROR = 22,
  BIND_ACCOUNT_SUCCESS = 31,
  BIND_ACCOUNT_FAIL = 32,
  RESOURCE_DATA_LOADED = 41,
}
