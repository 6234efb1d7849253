/*
 * Names the kinds of member that the Lua bridge tells apart.
 */
namespace LuaManager;

internal enum LuaMemberKind
{
    Method,
    StaticMethod,
    Property,
    StaticProperty,
    Extension,
    Constructor,
    Operator,
}
