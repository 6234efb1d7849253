using LuaManager;

/// <summary>What a list bridge remembers of a live cell: its Lua table, the pool it came from, its module and the labels its calls are logged under.</summary>
internal readonly record struct LoopCellBinding(LuaTable? Table, int CellType, string Module, string ProvideLabel, string ResetLabel);
