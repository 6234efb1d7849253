namespace LuaManager;

/// <summary>One host type as one state sees it: its id in userdata headers and its metatable's registry reference.</summary>
internal sealed class LuaTypeBinding(int id, Type type, bool isValue, int size, int metatable, string name)
{
    public int Id { get; } = id;

    public Type Type { get; } = type;

    public bool IsValue { get; } = isValue;

    public int Size { get; } = size;

    public int Metatable { get; } = metatable;

    public string Name { get; } = name;

    /// <summary>The metatable of read-only views: entry writes and changing operations fail.</summary>
    public bool ReadOnlyView { get; init; }
}
