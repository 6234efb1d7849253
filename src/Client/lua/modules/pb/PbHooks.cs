using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The functions <c>pb.hook</c> and <c>pb.encode_hook</c> set, kept in the registry under the schema's id (a hook
/// is a Lua value, and a schema may be swapped out with <c>pb.state</c>), by type full name.
/// </summary>
internal static class PbHooks
{
    private const string RegistryKey = "LuaManager.Modules.pb.hooks";
    public const int Decode = 1;
    public const int Encode = 2;

    /// <summary>Pushes the schema's table of hooks of <paramref name="kind"/>; false (nothing pushed) when it has none and none is made.</summary>
    private static bool PushTable(Lua state, PbSchema schema, int kind, bool create)
    {
        var top = state.GetTop();
        LuaStrings.Push(state, RegistryKey);
        if (state.RawGet(LuaRegistry.Index) != LuaType.Table)
        {
            state.SetTop(top);
            if (!create)
            {
                return false;
            }

            state.NewTable();
            LuaStrings.Push(state, RegistryKey);
            state.PushCopy(-2);
            state.RawSet(LuaRegistry.Index);
        }
        if (state.RawGetInteger(-1, schema.Id) != LuaType.Table)
        {
            state.Pop(1);
            if (!create)
            {
                state.SetTop(top);
                return false;
            }
            state.CreateTable(2, 0);
            state.NewTable();
            state.RawSetInteger(-2, Decode);
            state.NewTable();
            state.RawSetInteger(-2, Encode);
            state.PushCopy(-1);
            state.RawSetInteger(-3, schema.Id);
        }
        state.RawGetInteger(-1, kind);
        state.Replace(top + 1);
        state.SetTop(top + 1);
        return true;
    }

    /// <summary>
    /// <c>pb.hook(type[, f])</c>: pushes the hook set before; with a second argument (a function, or nil to
    /// remove) it replaces it.
    /// </summary>
    public static int GetOrSet(Lua state, PbSchema schema, int kind, PbType type, string function)
    {
        var set = state.GetTop() >= 2;
        if (set && !state.IsNil(2) && state.Type(2) != LuaType.Function)
        {
            throw LuaArgs.Expected(state, 2, function, "function");
        }

        if (!PushTable(state, schema, kind, set))
        {
            state.PushNil();
            return 1;
        }
        var table = state.GetTop();
        LuaStrings.Push(state, type.FullName);
        var had = state.RawGet(table) != LuaType.Nil;
        if (set)
        {
            LuaStrings.Push(state, type.FullName);
            state.PushCopy(2);
            state.RawSet(table);
            var change = (state.IsNil(2) ? 0 : 1) - (had ? 1 : 0);
            if (kind == Decode)
            {
                schema.DecodeHookCount += change;
            }
            else
            {
                schema.EncodeHookCount += change;
            }
        }
        return 1;
    }

    /// <summary>Calls the type's hook with the value at <paramref name="slot"/>; a result other than nil replaces the value.</summary>
    public static void Run(Lua state, PbSchema schema, int kind, PbType type, int slot)
    {
        var top = state.GetTop();
        if (!state.CheckStack(4) || !PushTable(state, schema, kind, false))
        {
            return;
        }

        LuaStrings.Push(state, type.FullName);
        if (state.RawGet(-2) != LuaType.Function)
        {
            state.SetTop(top);
            return;
        }
        state.PushCopy(slot);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = state.Type(-1) == LuaType.String ? LuaStrings.Read(state, -1) : "(error object is not a string)";
            state.SetTop(top);
            throw new LuaScriptException(message);
        }
        if (!state.IsNil(-1))
        {
            state.Copy(-1, slot);
        }

        state.SetTop(top);
    }
}
