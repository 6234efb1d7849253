---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

CustomLoopedScrollSnap = CustomLoopedScrollSnap or {}
---@enum CustomLoopedScrollSnap.MovementAxis
CustomLoopedScrollSnap.MovementAxis = {
  Horizontal = 0,
  Vertical = 1,
}

CustomLoopedScrollSnap = CustomLoopedScrollSnap or {}
---@enum CustomLoopedScrollSnap.MovementType
CustomLoopedScrollSnap.MovementType = {
  Fixed = 0,
  Free = 1,
}

CustomLoopedScrollSnap = CustomLoopedScrollSnap or {}
---@enum CustomLoopedScrollSnap.SizeControl
CustomLoopedScrollSnap.SizeControl = {
  Manual = 0,
  Fit = 1,
}

CustomLoopedScrollSnap = CustomLoopedScrollSnap or {}
---@enum CustomLoopedScrollSnap.SnapTarget
CustomLoopedScrollSnap.SnapTarget = {
  Nearest = 0,
  Previous = 1,
  Next = 2,
}
