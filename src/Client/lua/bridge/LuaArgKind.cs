namespace LuaManager;

/// <summary>What an overload's parameter takes, for choosing among overloads by the kinds of the arguments.</summary>
internal enum LuaArgKind
{
    Any,
    Number,
    Boolean,
    String,
    Function,
    Table,

    /// <summary>A host list: a host list of the type, or a plain table converted element by element.</summary>
    List,
    Object,
}
