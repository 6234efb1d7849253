namespace LuaManager;

/// <summary>The index of one value type among <see cref="LuaValueKind"/>'s.</summary>
internal static class LuaValueKind<T> where T : unmanaged
{
    internal static readonly int Index = LuaValueKind.Next();
}
