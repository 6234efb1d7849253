using KeraLua;

namespace LuaManager;

/// <summary>An exported operation: its dispatcher, how many results and arguments every overload has (-1 when they differ).</summary>
internal sealed record LuaMethodEntry(LuaFunction Function, int Results, string[] Signatures, int Arity = -1)
{
    /// <summary>The host method's name, as its signatures start.</summary>
    public string HostName => Signatures.Length == 0 ? string.Empty : Signatures[0][..Math.Max(0, Signatures[0].IndexOf('('))];
}
