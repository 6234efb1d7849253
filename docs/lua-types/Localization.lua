---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Localization.LanguageSetting : Engine.Object
---@field defaultLanguage Engine.SystemLanguage (read-only)
---@field supportedLanguages Engine.SystemLanguage[] (read-only)
Localization = Localization or {}
Localization.LanguageSetting = {}
---@param language Engine.SystemLanguage
---@return Engine.SystemLanguage
function Localization.LanguageSetting:GetSupportedLanguage(language) end

---@class Localization.LocalizedFont : Engine.Behaviour
Localization = Localization or {}
Localization.LocalizedFont = {}

---@class Localization.LocalizedText : Engine.Behaviour
---@field targetText Engine.UI.Text
---@field staticText boolean
---@field textId string
Localization = Localization or {}
Localization.LocalizedText = {}
---@param id string
---@param parameters? Engine.StringList
---@overload fun(self: Localization.LocalizedText, id: string, parameters: string[])
function Localization.LocalizedText:SetTextId(id, parameters) end
---@param gradient string
function Localization.LocalizedText:SetGradient(gradient) end
function Localization.LocalizedText:ClearGradient() end
---@param material string
function Localization.LocalizedText:SetMaterial(material) end
function Localization.LocalizedText:ClearMaterial() end
---@param text string
function Localization.LocalizedText:SetPlainText(text) end
function Localization.LocalizedText:RefreshText() end
