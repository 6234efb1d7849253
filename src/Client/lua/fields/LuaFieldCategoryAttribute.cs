namespace LuaManager;

/// <summary>The editor group of a named-field type ("GameObject", "Sprite", "Data", "UI", "Lua", "Collider", "Feedback", "Other").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaFieldCategoryAttribute(string category) : Attribute
{
    public string category = category;
}
