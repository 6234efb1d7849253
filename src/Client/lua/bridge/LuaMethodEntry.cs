using KeraLua;

namespace LuaManager;

/// <summary>An exported operation: its dispatcher, how many results and arguments every overload has (-1 when they differ).</summary>
internal sealed record LuaMethodEntry(LuaFunction Function, int Results, string[] Signatures, int Arity = -1);
