---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---interstitial and rewarded ads; the closing callbacks run once per shown ad
---@class ThirdParty.AdsManager : Engine.Behaviour
---@field Instance ThirdParty.AdsManager class property (read-only)
---@field Initialized boolean (read-only)
ThirdParty = ThirdParty or {}
ThirdParty.AdsManager = {}
function ThirdParty.AdsManager:Init() end
function ThirdParty.AdsManager:LoadInterstitial() end
---@param onAdClosedCallback fun()
function ThirdParty.AdsManager:ShowInterstitialAd(onAdClosedCallback) end
function ThirdParty.AdsManager:LoadRewarded() end
---@return boolean
function ThirdParty.AdsManager:ShowRewarded() end
---@param onAdClosedCallback fun()
---@param onQuitCallback fun()
function ThirdParty.AdsManager:ShowRewardedAd(onAdClosedCallback, onQuitCallback) end
---@return boolean
function ThirdParty.AdsManager:IsRewardAdLoaded() end
function ThirdParty.AdsManager:ClearCallback() end

---install attribution and invite links; the answers reach the scripts' appFlyerManager table
---@class ThirdParty.Analytic.AppsFlyerManager : Engine.Behaviour
---@field Instance ThirdParty.Analytic.AppsFlyerManager class property (read-only)
ThirdParty = ThirdParty or {}
ThirdParty.Analytic = ThirdParty.Analytic or {}
ThirdParty.Analytic.AppsFlyerManager = {}
function ThirdParty.Analytic.AppsFlyerManager:Init() end
function ThirdParty.Analytic.AppsFlyerManager:Cleanup() end
---@param token string
function ThirdParty.Analytic.AppsFlyerManager:OnTokenReceived(token) end
---@param conversionData string
function ThirdParty.Analytic.AppsFlyerManager:onConversionDataSuccess(conversionData) end
---@param error string
function ThirdParty.Analytic.AppsFlyerManager:onConversionDataFail(error) end
---@param attributionData string
function ThirdParty.Analytic.AppsFlyerManager:onAppOpenAttribution(attributionData) end
---@param error string
function ThirdParty.Analytic.AppsFlyerManager:onAppOpenAttributionFailure(error) end
---@param eventName string
---@param eventValue table<string, string>
function ThirdParty.Analytic.AppsFlyerManager:SendEvent(eventName, eventValue) end
---@param customerId string
function ThirdParty.Analytic.AppsFlyerManager:SetCustomerId(customerId) end
---@param parameters table<string, string>
function ThirdParty.Analytic.AppsFlyerManager:GenerateAppsFlyerLink(parameters) end
---@param link string
function ThirdParty.Analytic.AppsFlyerManager:onInviteLinkGenerated(link) end
---@param error string
function ThirdParty.Analytic.AppsFlyerManager:onInviteLinkGeneratedFailure(error) end
---@param link string
function ThirdParty.Analytic.AppsFlyerManager:onOpenStoreLinkGenerated(link) end

---@class ThirdParty.FacebookManager : Engine.Behaviour
---@field Instance ThirdParty.FacebookManager class property (read-only)
---@field PermissionObtained boolean class property
ThirdParty = ThirdParty or {}
ThirdParty.FacebookManager = {}
function ThirdParty.FacebookManager:Cleanup() end
---@param silently boolean
function ThirdParty.FacebookManager:Login(silently) end
function ThirdParty.FacebookManager:Logout() end
function ThirdParty.FacebookManager:GetFacebookData() end
---@param name string
---@param valueToSum number
---@param parameters Engine.Map
function ThirdParty.FacebookManager:LogAppEvent(name, valueToSum, parameters) end
---@param fbUserId string
---@return ThirdParty.FacebookPicture
function ThirdParty.FacebookManager:GetFbPicture(fbUserId) end

---@class ThirdParty.FacebookPicture
---@field Name string (read-only)
---@field TextureName string (read-only)
---@field UserId string (read-only)
---@field Image string (read-only)
---@field IsPlaceholder boolean (read-only)
ThirdParty = ThirdParty or {}
ThirdParty.FacebookPicture = {}

---analytics events, remote configuration values and crash reports; remote values are empty until Ready
---@class ThirdParty.FirebaseManager : Engine.Behaviour
---@field Instance ThirdParty.FirebaseManager class property (read-only)
---@field Initialized boolean (read-only)
---@field Ready boolean (read-only)
ThirdParty = ThirdParty or {}
ThirdParty.FirebaseManager = {}
function ThirdParty.FirebaseManager:Init() end
---@param property string
---@param value string
function ThirdParty.FirebaseManager:SetUseProperty(property, value) end
---@param uid string
function ThirdParty.FirebaseManager:SetUserId(uid) end
---@param eventName string
function ThirdParty.FirebaseManager:SendSimpleAnalyticsEvent(eventName) end
---@param eventName string
---@param parameterName string
---@param parameterValue string
function ThirdParty.FirebaseManager:SendAnalyticsEventString(eventName, parameterName, parameterValue) end
---@param eventName string
---@param parameterName string
---@param parameterValue integer
function ThirdParty.FirebaseManager:SendAnalyticsEventInt(eventName, parameterName, parameterValue) end
---@param eventName string
---@param parameterName string
---@param parameterValue number
function ThirdParty.FirebaseManager:SendAnalyticsEventFloat(eventName, parameterName, parameterValue) end
---@param eventName string
---@param eventData Engine.Map
function ThirdParty.FirebaseManager:SendAnalyticsEventParameters(eventName, eventData) end
---@param paraName string
---@return string
function ThirdParty.FirebaseManager:GetRemoteString(paraName) end
---@param paraName string
---@return boolean
function ThirdParty.FirebaseManager:GetRemoteBoolean(paraName) end
---@param paraName string
---@return number
function ThirdParty.FirebaseManager:GetRemoteDouble(paraName) end
---@param paraName string
---@return integer
function ThirdParty.FirebaseManager:GetRemoteLong(paraName) end
function ThirdParty.FirebaseManager:CopyFirebaseInstanceId() end
---@param userId string
function ThirdParty.FirebaseManager:SetCrashlyticsUserId(userId) end
---@param key string
---@param value string
function ThirdParty.FirebaseManager:SetCrashlyticsCustomKey(key, value) end
---@param exception any
function ThirdParty.FirebaseManager:LogCrashlyticsException(exception) end
---@param msg string
function ThirdParty.FirebaseManager:LogCrashlyticsMessage(msg) end
---@param enabled boolean
function ThirdParty.FirebaseManager:SetCrashlyticsEnabled(enabled) end
function ThirdParty.FirebaseManager:SendFirebaseException() end
