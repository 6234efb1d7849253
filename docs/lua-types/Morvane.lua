---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Morvane.Atlas.AtlasLoader : Engine.Behaviour
---@field atlases any[]
Morvane = Morvane or {}
Morvane.Atlas = Morvane.Atlas or {}
Morvane.Atlas.AtlasLoader = {}
function Morvane.Atlas.AtlasLoader:LoadAtlas() end
function Morvane.Atlas.AtlasLoader:UnloadAtlas() end

---@class Morvane.Atlas.AtlasManager : Engine.Behaviour
---@field Instance Morvane.Atlas.AtlasManager class property (read-only)
---@field LoadedRuntimeAtlas table<string, any> (read-only)
---@field LoadedPrefabAtlas table<string, any> (read-only)
Morvane = Morvane or {}
Morvane.Atlas = Morvane.Atlas or {}
Morvane.Atlas.AtlasManager = {}
function Morvane.Atlas.AtlasManager:Init() end
function Morvane.Atlas.AtlasManager:Clear() end
---@param atlasName string
---@param spriteName string
---@return any
function Morvane.Atlas.AtlasManager:GetSprite(atlasName, spriteName) end
---@param atlasName string
---@param spriteName string
---@return boolean
---@return any
function Morvane.Atlas.AtlasManager:TryGetSprite(atlasName, spriteName) end
---@param atlasName string
function Morvane.Atlas.AtlasManager:ReleaseSprite(atlasName) end
---@param atlas any
function Morvane.Atlas.AtlasManager:AddPrefabAtlas(atlas) end
---@param atlas any
function Morvane.Atlas.AtlasManager:RemovePrefabAtlas(atlas) end
