---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class APKSetting : Engine.Object
---@field RedirectToStaging boolean
---@field logLevel LogLevel
---@field opid OPID
---@field serverType ServerType (read-only)
---@field version string (read-only)
APKSetting = {}
---@return string
function APKSetting:GetLoginServerAddress() end
---@return ServerType
function APKSetting:GetServerType() end
---@return string
function APKSetting:GetServerName() end
---@return LogLevel
function APKSetting:GetLogLevel() end
---@return OPID
function APKSetting:GetOpId() end
---@return APKSetting
function APKSetting.GetInstance() end

---@class AnimationScreenTransition : UITransitionBase
---@field Animator Engine.Animator (read-only)
AnimationScreenTransition = {}
---@param target Engine.RectTransform
---@param callWhenFinished fun()
function AnimationScreenTransition:Animate(target, callWhenFinished) end
---@param sfxName string
function AnimationScreenTransition:PlaySoundEffect(sfxName) end

---@class AttackAnimationController : Engine.Behaviour
---@field attackClips Engine.AnimationClip[]
AttackAnimationController = {}
---@param clipName string
---@return boolean
function AttackAnimationController:SetAttackType(clipName) end
---@param clipName string
---@return Engine.AnimationClip
function AttackAnimationController:GetAttackClip(clipName) end
---@return Engine.AnimationClip[]
function AttackAnimationController:GetAllAttackClips() end
---@param name string
---@return boolean
function AttackAnimationController:ContainAnimation(name) end

---a recycling list of one cell template; Items maps each live cell to its Lua table
---@class CustomLoopScroll : Engine.Behaviour
---@field Items any (read-only)
---@field Controller any (read-only)
CustomLoopScroll = {}
---@param cellTemplate Engine.Object
---@param luaTable table
function CustomLoopScroll:Initialize(cellTemplate, luaTable) end
function CustomLoopScroll:Clear() end
---@param amount integer
---@param refill boolean
function CustomLoopScroll:Refresh(amount, refill) end
---@param index integer
---@return Engine.Transform
function CustomLoopScroll:GetObject(index) end
---@param trans Engine.Transform
function CustomLoopScroll:ReturnObject(trans) end
---@param trans Engine.Transform
---@param idx integer
function CustomLoopScroll:ProvideData(trans, idx) end
---@param index integer
---@param speed number
function CustomLoopScroll:ScrollToCell(index, speed) end
---@return integer
function CustomLoopScroll:GetFirstItem() end
---@return integer
function CustomLoopScroll:GetLastItem() end
---@param position number
---@param isVertical boolean
function CustomLoopScroll:SetNormalizedPosition(position, isVertical) end

---a recycling list of several cell templates, the table choosing each cell's kind
---@class CustomLoopScrollMulti : Engine.Behaviour
---@field Items any (read-only)
---@field Controller any (read-only)
CustomLoopScrollMulti = {}
---@param cellTemplates Engine.Object[]
---@param luaTable table
function CustomLoopScrollMulti:Initialize(cellTemplates, luaTable) end
function CustomLoopScrollMulti:Clear() end
---@param amount integer
---@param refill boolean
function CustomLoopScrollMulti:Refresh(amount, refill) end
---@param index integer
---@return Engine.Transform
function CustomLoopScrollMulti:GetObject(index) end
---@param trans Engine.Transform
function CustomLoopScrollMulti:ReturnObject(trans) end
---@param trans Engine.Transform
---@param idx integer
function CustomLoopScrollMulti:ProvideData(trans, idx) end
---@param index integer
---@param speed number
function CustomLoopScrollMulti:ScrollToCell(index, speed) end
---@return integer
function CustomLoopScrollMulti:GetFirstItem() end
---@return integer
function CustomLoopScrollMulti:GetLastItem() end
---@param position number
---@param isVertical boolean
function CustomLoopScrollMulti:SetNormalizedPosition(position, isVertical) end

---a looping paged view over data: Initialize(template, table), Refresh(count); the table's ProvideData(item, index) fills a panel
---@class CustomLoopedScrollSnap : Engine.Behaviour
---@field Content Engine.RectTransform (read-only)
---@field Viewport Engine.RectTransform (read-only)
---@field NumberOfPanels integer (read-only)
---@field CurrentPanel integer
---@field TargetPanel integer
---@field NearestPanel integer
---@field Toggles Engine.UI.Toggle[]
---@field movementType CustomLoopedScrollSnap.MovementType
---@field movementAxis CustomLoopedScrollSnap.MovementAxis
---@field automaticallyLayout boolean
---@field sizeControl CustomLoopedScrollSnap.SizeControl
---@field size Engine.Vector2
---@field automaticLayoutSpacing number
---@field leftMargin number
---@field rightMargin number
---@field topMargin number
---@field bottomMargin number
---@field startingPanel integer
---@field minimumSwipeSpeed number
---@field previousButton Engine.UI.Button
---@field nextButton Engine.UI.Button
---@field snapTarget CustomLoopedScrollSnap.SnapTarget
---@field snappingSpeed number
---@field thresholdSnappingSpeed number
---@field hardSnap boolean
---@field useUnscaledTime boolean
---@field transitionEffects any[]
CustomLoopedScrollSnap = {}
---@param eventData Engine.PointerEventData
function CustomLoopedScrollSnap:OnPointerDown(eventData) end
---@param eventData Engine.PointerEventData
function CustomLoopedScrollSnap:OnPointerUp(eventData) end
---@param eventData Engine.PointerEventData
function CustomLoopedScrollSnap:OnBeginDrag(eventData) end
---@param eventData Engine.PointerEventData
function CustomLoopedScrollSnap:OnDrag(eventData) end
---@param eventData Engine.PointerEventData
function CustomLoopedScrollSnap:OnEndDrag(eventData) end
---@param panelNumber integer
---@param instant boolean
function CustomLoopedScrollSnap:GoToPanel(panelNumber, instant) end
function CustomLoopedScrollSnap:GoToPreviousPanel() end
function CustomLoopedScrollSnap:GoToNextPanel() end
---@param index integer
function CustomLoopedScrollSnap:AddToFront(index) end
---@param index integer
function CustomLoopedScrollSnap:AddToBack(index) end
---@param panelTemplate Engine.Object
---@param luaTable table
function CustomLoopedScrollSnap:Initialize(panelTemplate, luaTable) end
---@param totalSize integer
function CustomLoopedScrollSnap:Refresh(totalSize) end
---@param trans Engine.Transform
---@param index integer
function CustomLoopedScrollSnap:ProvideData(trans, index) end
---@param trans Engine.Transform
function CustomLoopedScrollSnap:SelectData(trans) end
---@param index integer
---@param instant boolean
function CustomLoopedScrollSnap:GoToData(index, instant) end
function CustomLoopedScrollSnap:Clear() end

---@class DebugGizmosManager : Engine.Behaviour
---@field Instance DebugGizmosManager class property (read-only)
DebugGizmosManager = {}
---@param position Engine.Vector3
---@param color Engine.Color
---@param size? number
---@param duration? number
---@return integer
function DebugGizmosManager:AddPointGizmos(position, color, size, duration) end
---@param centre Engine.Vector3
---@param radius number
---@param color Engine.Color
---@param duration? number
---@return integer
function DebugGizmosManager:AddRangeGizmos(centre, radius, color, duration) end
---@param centre Engine.Vector3
---@param size Engine.Vector3
---@param color Engine.Color
---@param yaw? number
---@param duration? number
---@return integer
function DebugGizmosManager:AddBoxGizmos(centre, size, color, yaw, duration) end
---@param apex Engine.Vector3
---@param direction Engine.Vector3
---@param angle number
---@param length number
---@param color Engine.Color
---@param duration? number
---@return integer
function DebugGizmosManager:AddConeGizmos(apex, direction, angle, length, color, duration) end
---@param target Engine.Transform
---@param radius number
---@param color Engine.Color
---@param offset? Engine.Vector3
---@param duration? number
---@return integer
function DebugGizmosManager:AddFollowRangeGizmos(target, radius, color, offset, duration) end
---@param id integer
---@return boolean
function DebugGizmosManager:RemoveGizmos(id) end

---an image that loads its sprite by atlas and sprite name
---@class GameImage : Engine.UI.Image
GameImage = {}
---@param atlasName string
---@param spriteName string
---@return boolean
function GameImage:TryLoadSprite(atlasName, spriteName) end
---@param atlasName string
---@param spriteName string
function GameImage:LoadSprite(atlasName, spriteName) end
---@param r number
---@param g number
---@param b number
function GameImage:SetColor(r, g, b) end
---@param r number
---@param g number
---@param b number
---@param a number
function GameImage:SetColorAlpha(r, g, b, a) end
function GameImage:UnloadSprite() end

---local notifications: CreateNotification, fill Title, Body and DeliveryTime, then ScheduleNotification
---@class GameNotificationsManager : Engine.Behaviour
---@field Initialized boolean (read-only)
---@field Scheduled Embervale.Client.Services.PendingNotification[] (read-only)
GameNotificationsManager = {}
---@return Embervale.Client.Services.GameNotification
function GameNotificationsManager:CreateNotification() end
---@param notification Embervale.Client.Services.GameNotification
---@return Embervale.Client.Services.PendingNotification
function GameNotificationsManager:ScheduleNotification(notification) end
function GameNotificationsManager:CancelAllNotifications() end

---@class GameStarter : Engine.Behaviour
---@field Instance GameStarter class property (read-only)
---@field InstanceOrNull GameStarter class property (read-only)
GameStarter = {}
function GameStarter:StartLogin() end
function GameStarter:ShowLogin() end
function GameStarter:HideLogin() end
---@param message string
---@param showLeftBtn boolean
---@param leftBtnTxt string
---@param rightBtnTxt string
---@param leftBtnCb fun()
---@param rightBtnCb fun()
function GameStarter:Notify(message, showLeftBtn, leftBtnTxt, rightBtnTxt, leftBtnCb, rightBtnCb) end
function GameStarter:NotifyAPKLow() end
function GameStarter:NotifyBundleUpdated() end
function GameStarter:NotifyVerificationFailed() end
function GameStarter:NotifyMaintenance() end
function GameStarter:ShowNetworkError() end
---@param visible boolean
function GameStarter:ShowConnecting(visible) end
---@param progress number
---@overload fun(self: GameStarter, title: string)
---@overload fun(self: GameStarter, title: string, progress: number)
function GameStarter:UpdateLoadingProgress(progress) end
---@param visible boolean
function GameStarter:UpdateLoadingVisible(visible) end
---@return number
function GameStarter:GetLoadingProgress() end
---@return string
function GameStarter:GetLoadingTitle() end
---@return boolean
function GameStarter:GetLoadingVisible() end
---@return string
function GameStarter:GetRandomTip() end
---@return string
function GameStarter:GetVersion() end
function GameStarter:StepTrackerUpdateRecordedTime() end

---keeps a popup rectangle inside its parent, less the paddings
---@class InScreenRectTransform : Engine.Behaviour
---@field paddingLeft integer
---@field paddingRight integer
---@field paddingTop integer
---@field paddingDown integer
---@field parentRT Engine.RectTransform
---@field targetRT Engine.RectTransform
---@field canvasGroup Engine.UI.CanvasGroup
InScreenRectTransform = {}
function InScreenRectTransform:AdjustPosition() end

---@class LogOutputHandler : Engine.Behaviour
---@field Instance LogOutputHandler class property (read-only)
---@field DisplayLog boolean class property
LogOutputHandler = {}
function LogOutputHandler:Cleanup() end
---@param tag string
function LogOutputHandler:UpdateTag(tag) end
---@return string
function LogOutputHandler:GetLogString() end

---@class LogUtil
---@field Instance LogUtil class property (read-only)
LogUtil = {}
---@param message string
---@param color? string
function LogUtil:Debug(message, color) end
---@param format string
---@param ... any
function LogUtil:DebugFormat(format, ...) end
---@param message string
---@param color? string
function LogUtil:Info(message, color) end
---@param format string
---@param ... any
function LogUtil:InfoFormat(format, ...) end
---@param message string
---@param color? string
function LogUtil:Warning(message, color) end
---@param format string
---@param ... any
function LogUtil:WarningFormat(format, ...) end
---@param message string
---@param color? string
function LogUtil:Error(message, color) end
---@param format string
---@param ... any
function LogUtil:ErrorFormat(format, ...) end
---@param name string
---@param value any
function LogUtil:Watch(name, value) end
---@param filter string
---@param value any
function LogUtil:Log(filter, value) end
---@param filter string
---@param format string
---@param ... any
function LogUtil:LogFormat(filter, format, ...) end

---@class LoginManager : Engine.Behaviour
---@field Instance LoginManager class property (read-only)
---@field SavedLoginType LoginType
---@field isLoggingIn boolean (read-only)
---@field isBindingAccount boolean (read-only)
---@field HackLoginResult string class property
LoginManager = {}
function LoginManager:Cleanup() end
function LoginManager:FacebookLoggedIn() end
---@param user any
function LoginManager:GoogleLoggedIn(user) end
---@param idToken string
function LoginManager:GooglePlayLoggedIn(idToken) end
---@param idToken string
function LoginManager:AppleLoggedIn(idToken) end
function LoginManager:FacebookFailedSilentLogin() end
function LoginManager:GoogleFailedSilentLogin() end
function LoginManager:GooglePlayFailedLogin() end
function LoginManager:AppleFailedLogin() end
function LoginManager:Logout() end
function LoginManager:TryAutoLogin() end
---@param type LoginType
function LoginManager:LoginAccount(type) end
---@param token string
---@param success fun(obj: string)
---@param error fun(obj: string)
---@return any
function LoginManager:ResetAccount(token, success, error) end
---@param token string
---@param targetUserId integer
---@param success fun(obj: string)
---@param error fun(obj: string)
---@return any
function LoginManager:HackLogin(token, targetUserId, success, error) end
---@param successResult string
function LoginManager:HackLogout(successResult) end
---@param token string
---@param loginType LoginType
function LoginManager:BindAccount(token, loginType) end
---@param loginType LoginType
---@param error string
function LoginManager:CancelledLogin(loginType, error) end
---@return string
function LoginManager:GetCountry() end

---@class PatchManager
---@field Instance PatchManager class property (read-only)
---@field ApkSetting APKSetting (read-only)
---@field Bundle integer (read-only)
---@field HackBundleId integer class property (read-only)
PatchManager = {}
---@return any
function PatchManager:InitializeAsync() end
---@return any
function PatchManager:FetchBundleAddress() end
---@return any
function PatchManager:LoadAPKSetting() end
---@return any
function PatchManager:PreLoginPatch() end
---@param loginResult Network.JsonResponseLogin
---@return any
function PatchManager:PostLoginPatch(loginResult) end
---@return any
function PatchManager:UpdateCatalog() end
---@param successCB fun(obj: boolean)
---@param errorCB fun(obj: string)
function PatchManager:CheckServerMaintenance(successCB, errorCB) end

---one pool of copies of one template
---@class Pooler
---@field Origin Engine.Object (read-only)
---@field InstanceLastUsed number[] (read-only)
Pooler = {}
---@return Engine.SceneObject
function Pooler:Add() end
---@param position Engine.Vector3
---@param parent Engine.Transform
---@param worldPositionStays boolean
---@return Engine.SceneObject
---@return boolean
function Pooler:Get(position, parent, worldPositionStays) end
---@param obj Engine.SceneObject
function Pooler:Free(obj) end
function Pooler:Dispose() end
---@return Engine.SceneObject
function Pooler:GetNextFreeInstance() end
---@param obj Engine.SceneObject
function Pooler:DisposeInstance(obj) end

---@class ScaleScreenTransition : UITransitionBase
ScaleScreenTransition = {}
---@param target Engine.RectTransform
---@param callWhenFinished fun()
function ScaleScreenTransition:Animate(target, callWhenFinished) end

---@class Settings
---@field S3Address string class property (read-only)
---@field RemoteLoadPath string class property (read-only)
---@field VerifyKey string class property (read-only)
---@field PreloadStepTrackerEnabled boolean class property (read-only)
---@field EditorMessageId string class property (read-only)
---@field DefaultData string class property (read-only)
---@field LuaDataPath string class property (read-only)
---@field LoginServers table<ServerType, string> class property (read-only)
---@field AppStoreUrls table<OPID, Engine.StringList> class property (read-only)
---@field LanguageKey string class property (read-only)
---@field MusicVolKey string class property (read-only)
---@field EffectVolKey string class property (read-only)
---@field MasterVolKey string class property (read-only)
---@field VibrationKey string class property (read-only)
---@field GraphicKey string class property (read-only)
---@field BuiltInLabel string class property (read-only)
---@field DownloadLabel string class property (read-only)
---@field LoginLabel string class property (read-only)
Settings = {}
---@return string
function Settings.GetDeviceId() end
---@param opid OPID
---@return Engine.StringList
function Settings.GetAppStoreUrl(opid) end
---@param appPkg string
---@param marketPkg string
function Settings.OpenAppInAndroidStore(appPkg, marketPkg) end

---@class SimpleFadeTransition : UITransitionBase
SimpleFadeTransition = {}
---@param target Engine.RectTransform
---@param callWhenFinished fun()
function SimpleFadeTransition:Animate(target, callWhenFinished) end

---@class SlideScreenTransition : UITransitionBase
---@field Origin SlidePosition
SlideScreenTransition = {}
---@param target Engine.RectTransform
---@param callWhenFinished fun()
function SlideScreenTransition:Animate(target, callWhenFinished) end

---@class UIGameObjectDragRotator : Engine.Behaviour
---@field sensitivity number
---@field reversed boolean
---@field resetWhenHid boolean
---@field rotateTarget Engine.Transform
UIGameObjectDragRotator = {}
function UIGameObjectDragRotator:ResetAngle() end
---@param eventData Engine.PointerEventData
function UIGameObjectDragRotator:OnDrag(eventData) end

---@class UIGreyScaleHelper : Engine.Behaviour
UIGreyScaleHelper = {}
---@param isOn boolean
---@param amount number
function UIGreyScaleHelper:SetGreyOut(isOn, amount) end
---@param amount number
function UIGreyScaleHelper:SetGreyAmount(amount) end

---a placeholder in a scroll view that tells the script when it scrolls into or out of sight
---@class UIScrollDummyItem : Engine.Behaviour
---@field Data table (read-only)
---@field Visible boolean (read-only)
---@field ItemLuaTable table (read-only)
---@field HasItem boolean (read-only)
UIScrollDummyItem = {}
---@param scrollRect Engine.UI.ScrollRect
---@param onVisibilityChanged function
---@param data table
function UIScrollDummyItem:Setup(scrollRect, onVisibilityChanged, data) end
---@param x number
---@param y number
function UIScrollDummyItem:SetPadding(x, y) end
function UIScrollDummyItem:Refresh() end
---@param item LuaManager.LuaBehaviour
function UIScrollDummyItem:AddItem(item) end
---@return LuaManager.LuaBehaviour
function UIScrollDummyItem:RemoveItem() end

---Animate(rectTransform, onFinished) plays the transition on the rectangle and calls onFinished at its end
---@class UITransitionBase : Engine.Behaviour
UITransitionBase = {}
---@param target Engine.RectTransform
---@param callWhenFinished fun()
function UITransitionBase:Animate(target, callWhenFinished) end

---@enum LogLevel
LogLevel = {
  DEBUG = 1,
  INFO = 2,
  WARNING = 3,
  ERROR = 4,
  NONE = 5,
}

---@enum LoginResultCode
LoginResultCode = {
  DataError = 0,
  OK = 1,
  VersionLow = 2,
  VersionMatch = 3,
  VersionOver = 4,
  BundleUpdated = 5,
  GatewayOffline = 6,
  VerificationFailed = 7,
  Maintenance = 8,
}

---@enum LoginType
LoginType = {
  NONE = 0,
  GUEST = 1,
  FACEBOOK = 2,
  GOOGLE = 3,
  GOOGLE_PLAY = 4,
  APPLE = 5,
  LOGGED_OUT = 99,
}

---@enum OPID
OPID = {
  IOS_Global = 1,
  Android_Global = 2,
}

---@enum ServerType
ServerType = {
  LIVE = 1,
  STAGING = 2,
  DEV1 = 3,
  LOCAL = 4,
  DEV2 = 5,
  DEV3 = 6,
  DEV4 = 7,
  DEV5 = 8,
  DEV6 = 9,
}

---@enum SlidePosition
SlidePosition = {
  None = 0,
  Left = 1,
  Right = 2,
  Top = 3,
  Bottom = 4,
}
