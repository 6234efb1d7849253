using KeraLua;

namespace LuaManager;

/// <summary>An exported operation: its dispatcher and how many results every overload gives (-1 when they differ).</summary>
internal sealed record LuaMethodEntry(LuaFunction Function, int Results, string[] Signatures);
