---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Managers.DownloadableManager
---@field Instance Managers.DownloadableManager class property (read-only)
Managers = Managers or {}
Managers.DownloadableManager = {}
function Managers.DownloadableManager:Cleanup() end
---@param keys Engine.StringList
---@param mergeMode integer
---@param onComplete fun(obj: any[])
function Managers.DownloadableManager:GetDlcLocations(keys, mergeMode, onComplete) end
---@param keys Engine.StringList
---@param mergeMode integer
---@param onComplete fun(obj: number)
function Managers.DownloadableManager:GetDlcDownloadSize(keys, mergeMode, onComplete) end
---@param keys Engine.StringList
---@param mergeMode integer
---@param onComplete fun(obj: boolean)
function Managers.DownloadableManager:IsDlcDownloaded(keys, mergeMode, onComplete) end
---@param keys Engine.StringList
---@return Engine.AssetHandle
function Managers.DownloadableManager:GetDownloadingDlcHandle(keys) end
---@param keys Engine.StringList
---@return boolean
function Managers.DownloadableManager:IsDlcDownloading(keys) end
---@param keys Engine.StringList
---@param mergeMode integer
---@param onComplete fun()
function Managers.DownloadableManager:DownloadDlcContent(keys, mergeMode, onComplete) end

---@class Managers.FontManager
---@field Instance Managers.FontManager class property (read-only)
Managers = Managers or {}
Managers.FontManager = {}
---@return any
function Managers.FontManager:LoadFont() end
function Managers.FontManager:Cleanup() end

---@class Managers.GameManager : Engine.Behaviour
---@field Instance Managers.GameManager class property (read-only)
---@field GameState Managers.GameState (read-only)
---@field LastLoginData Network.JsonResponseLogin (read-only)
Managers = Managers or {}
Managers.GameManager = {}
---@param loginResult Network.JsonResponseLogin
function Managers.GameManager:StartGame(loginResult) end
---@param clearCache boolean
function Managers.GameManager:RestartGame(clearCache) end
function Managers.GameManager:RelaunchGame() end
function Managers.GameManager:QuitGame() end
---@return any
function Managers.GameManager:InitGame() end
function Managers.GameManager:ClearCache() end
---@return boolean
function Managers.GameManager:IsGameLoaded() end
---@param url string
function Managers.GameManager:OpenURL(url) end
---@overload fun(self: Managers.GameManager, patchUrl: string)
function Managers.GameManager:OpenPatchURL() end
function Managers.GameManager:OpenAppstore() end
function Managers.GameManager:OpenGameStoreReview() end
---@param pkgName string
function Managers.GameManager:OpenPackage(pkgName) end
---@param package string
---@return boolean
function Managers.GameManager:CheckPackageAppIsPresent(package) end
---@param text string
function Managers.GameManager:CopyToClipBoard(text) end
---@return string
function Managers.GameManager:GetClipBoardText() end
---@param email string
---@param subject string
---@param body string
function Managers.GameManager:SendEmail(email, subject, body) end
---@param text string
---@return string
function Managers.GameManager:MyEscapeURL(text) end
---@param milliseconds integer
function Managers.GameManager:VibratePop(milliseconds) end
---@return boolean
function Managers.GameManager:IsAndroid() end
---@return boolean
function Managers.GameManager:IsIOS() end
---@return boolean
function Managers.GameManager:IsEditor() end

---@class Managers.InputManager : Engine.Behaviour
---@field Instance Managers.InputManager class property (read-only)
Managers = Managers or {}
Managers.InputManager = {}
function Managers.InputManager:Init() end
function Managers.InputManager:Cleanup() end
---@param enable boolean
function Managers.InputManager:EnableMultiTouch(enable) end
---@param clickPos Engine.Vector3
---@param penetrateCount integer
function Managers.InputManager:SimulateClick(clickPos, penetrateCount) end
---@return boolean
function Managers.InputManager:IsPointerOverGameObject() end
---@param excludeObj Engine.SceneObject
---@return boolean
function Managers.InputManager:IsPointerOverGameObjectWithExclude(excludeObj) end
---@return string
function Managers.InputManager:GetPointerOverGameObjectName() end

---@class Managers.LocalizationManager
---@field Instance Managers.LocalizationManager class property (read-only)
---@field LanguageSetting Localization.LanguageSetting (read-only)
Managers = Managers or {}
Managers.LocalizationManager = {}
function Managers.LocalizationManager:LoadBuildInData() end
---@return any
function Managers.LocalizationManager:LoadBundleData() end
function Managers.LocalizationManager:Cleanup() end
---@param textId string
---@return string
function Managers.LocalizationManager:GetLocalizedText(textId) end
---@return Engine.SystemLanguage
function Managers.LocalizationManager:GetCurrentLanguage() end
---@return string
function Managers.LocalizationManager:GetCurrentLanguageCode() end
---@param language Engine.SystemLanguage
function Managers.LocalizationManager:ChangeCurrentLanguage(language) end
---@return Engine.SystemLanguage[]
function Managers.LocalizationManager:GetSupportedLanguages() end

---records the last seconds of a camera's view, saves them as an animated picture and shares it, a link or a screenshot
---@class Managers.MediaRecordManager
---@field Instance Managers.MediaRecordManager class property (read-only)
---@field frameDuration number (read-only)
Managers = Managers or {}
Managers.MediaRecordManager = {}
function Managers.MediaRecordManager:Init() end
function Managers.MediaRecordManager:Cleanup() end
---@param camera Engine.Camera
function Managers.MediaRecordManager:StartRecording(camera) end
function Managers.MediaRecordManager:StopRecording() end
---@param textures any[]
---@param duration number
---@param onComplete fun(obj: boolean)
function Managers.MediaRecordManager:SaveGif(textures, duration, onComplete) end
---@return any
function Managers.MediaRecordManager:GetQRCode() end
function Managers.MediaRecordManager:Clip() end
function Managers.MediaRecordManager:ClearRecording() end
---@return any[]
function Managers.MediaRecordManager:GetGifTextures() end
---@return boolean
function Managers.MediaRecordManager:HasRecording() end
---@param referralLink string
function Managers.MediaRecordManager:SetReferralLink(referralLink) end
---@return string
function Managers.MediaRecordManager:GetReferralLink() end
---@return boolean
function Managers.MediaRecordManager:IsQRCodeReady() end
---@param renderTexture any
---@param heroId integer
---@param duration number
function Managers.MediaRecordManager:EditorRecorder(renderTexture, heroId, duration) end
---@param onSuccess fun()
---@param onFailure? fun()
function Managers.MediaRecordManager:ShareGif(onSuccess, onFailure) end
---@param text string
---@param param string[]
---@param onSuccess? fun()
---@param onFailure? fun()
function Managers.MediaRecordManager:ShareLink(text, param, onSuccess, onFailure) end
---@param img any
---@param onSuccess? fun()
---@param onFailure? fun()
function Managers.MediaRecordManager:ShareScreenShot(img, onSuccess, onFailure) end

---pooled copies of templates by name; objects carry numbers in the general object map
---@class Managers.PoolManager : Engine.Behaviour
---@field Instance Managers.PoolManager class property (read-only)
Managers = Managers or {}
Managers.PoolManager = {}
---@return any
function Managers.PoolManager:Preload() end
function Managers.PoolManager:Cleanup() end
---@param name string
---@param position Engine.Vector3
---@param parent Engine.Transform
---@param worldPositionStays boolean
---@return Engine.SceneObject
---@return integer
function Managers.PoolManager:GetInstantiatedPoolAsset(name, position, parent, worldPositionStays) end
---@param name string
---@param position Engine.Vector3
---@param parent Engine.Transform
---@param worldPositionStays boolean
---@param componentType string
---@return Engine.Component
---@return integer
---@overload fun(self: Managers.PoolManager, name: string, position: Engine.Vector3, parent: Engine.Transform, worldPositionStays: boolean, componentType: any): Engine.Component, integer
function Managers.PoolManager:GetInstantiatedPoolComponent(name, position, parent, worldPositionStays, componentType) end
---@param name string
---@param position Engine.Vector3
---@param parent Engine.Transform
---@param worldPositionStays boolean
---@param moduleName string
---@param reloadLua boolean
---@return table
---@return integer
function Managers.PoolManager:GetInstantiatedPoolLuaComponent(name, position, parent, worldPositionStays, moduleName, reloadLua) end
---@param name string
---@param position Engine.Vector3
---@param parentIndex integer
---@param worldPositionStays boolean
---@return integer
function Managers.PoolManager:GetInstantiatedPoolAssetIndex(name, position, parentIndex, worldPositionStays) end
---@param name string
---@param x number
---@param y number
---@param z number
---@param parentIndex integer
---@param worldPositionStays boolean
---@return integer
function Managers.PoolManager:GetInstantiatedPoolAssetIndex_2(name, x, y, z, parentIndex, worldPositionStays) end
---@param obj Engine.SceneObject
function Managers.PoolManager:FreeInstantiateAsset(obj) end
---@param index integer
function Managers.PoolManager:FreeInstantiateAssetIndex(index) end
---@param name string
---@return boolean
function Managers.PoolManager:IsAssetInPool(name) end
function Managers.PoolManager:WaitForCompletion() end
---@param address string
function Managers.PoolManager:LoadBundle(address) end
---@param address string
function Managers.PoolManager:UnloadBundle(address) end

---@class Managers.QualityManager
---@field Instance Managers.QualityManager class property (read-only)
---@field IsHighGraphic boolean (read-only)
Managers = Managers or {}
Managers.QualityManager = {}
function Managers.QualityManager:Init() end
function Managers.QualityManager:DebugBenchmark() end
---@param highGraphic boolean
function Managers.QualityManager:ToggleHighGraphic(highGraphic) end

---@class Managers.ResourceManager : Engine.Behaviour
---@field Instance Managers.ResourceManager class property (read-only)
Managers = Managers or {}
Managers.ResourceManager = {}
function Managers.ResourceManager:Init() end
function Managers.ResourceManager:Cleanup() end
---@return any
function Managers.ResourceManager:Preload() end
---@param address string
---@param callback fun(obj: any)
function Managers.ResourceManager:LoadSpriteAtlasAsync(address, callback) end
---@param address string
---@param callback fun(obj: any)
function Managers.ResourceManager:LoadAudioClipAsync(address, callback) end
---@param address string
---@param callback fun(obj: any)
function Managers.ResourceManager:LoadVideoClipAsync(address, callback) end
---@param address string
---@param parent Engine.Transform
---@param position Engine.Vector3
---@param callback fun(obj: Engine.SceneObject)
---@return Engine.AssetHandle<any>
function Managers.ResourceManager:InstantiateGameObjectAsync(address, parent, position, callback) end
---@param address string
---@param parent Engine.Transform
---@param position Engine.Vector3
---@return Engine.SceneObject
function Managers.ResourceManager:InstantiateGameObjectBlocking(address, parent, position) end
---@param address string
---@return boolean
function Managers.ResourceManager:ValidateAddressBlocking(address) end
---@param name string
---@param parent Engine.Transform
---@param position Engine.Vector3
---@return Engine.SceneObject
function Managers.ResourceManager:InstantiatePreloadGameObject(name, parent, position) end
---@param instance Engine.SceneObject
function Managers.ResourceManager:ReleaseInstance(instance) end
---@param clip any
function Managers.ResourceManager:ReleaseAudioClip(clip) end
---@param clip any
function Managers.ResourceManager:ReleaseVideoClip(clip) end
---@param sprite any
function Managers.ResourceManager:ReleaseSprite(sprite) end
---@param atlas any
function Managers.ResourceManager:ReleaseSpriteAtlas(atlas) end

---places a window template by address (InstantiateAsync(address, function(object) ... end)) the way the lobby itself is placed
---@class Managers.StartupResources
Managers = Managers or {}
Managers.StartupResources = {}
---@param address string
---@param arrived fun(obj: Engine.SceneObject)
function Managers.StartupResources.InstantiateAsync(address, arrived) end
---@param instance Engine.SceneObject
function Managers.StartupResources.Release(instance) end

Managers = Managers or {}
---@enum Managers.GameState
Managers.GameState = {
  Splash = 0,
  Game = 1,
}
