namespace LuaManager;

/// <summary>A named value handed to a behaviour's script: the key in its instance table and the value set in the scene.</summary>
[Serializable]
public class GenericField<T> : ILuaNamedValue
{
    public string name = string.Empty;

    public T value = default!;

    string ILuaNamedValue.Name => name;

    object? ILuaNamedValue.Value => value;
}
