namespace LuaManager;

/// <summary>The name and value of any named field, whatever its value kind.</summary>
public interface ILuaNamedValue
{
    string Name { get; }

    object? Value { get; }
}
