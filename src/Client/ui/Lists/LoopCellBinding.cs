using LuaManager;

/// <summary>What a list bridge remembers of a live cell: its Lua table, the pool it came from and its module (for error labels).</summary>
internal readonly record struct LoopCellBinding(LuaTable? Table, int CellType, string Module);
