---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Embervale.Client.Services.GameNotification
---@field Title string
---@field Body string
---@field Group string
---@field DeliveryTime Engine.DateTime
---@field SmallIcon string
---@field LargeIcon string
---@field BadgeNumber integer?
Embervale = Embervale or {}
Embervale.Client = Embervale.Client or {}
Embervale.Client.Services = Embervale.Client.Services or {}
Embervale.Client.Services.GameNotification = {}

---@class Embervale.Client.Services.PendingNotification
---@field Id integer (read-only)
---@field Notification Embervale.Client.Services.GameNotification (read-only)
Embervale = Embervale or {}
Embervale.Client = Embervale.Client or {}
Embervale.Client.Services = Embervale.Client.Services or {}
Embervale.Client.Services.PendingNotification = {}
