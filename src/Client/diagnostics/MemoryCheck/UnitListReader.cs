using System.Globalization;
using KeraLua;

namespace Scenes.Test.MemoryCheck;

/// <summary>
/// Reads the unit list from the game's Lua data in a Lua state of its own (never the game's host): the chunks
/// are served to <c>require</c> by name, "DATA = require 'unit_base_info'" runs, and every entry of DATA whose
/// <c>obtainable</c> is 1 gives its id and name. A list that does not run or is not a table gives one error; an
/// obtainable entry without an id gives an error of its own, and the others are still read.
/// </summary>
public static class UnitListReader
{
    public const string ModuleName = "unit_base_info";

    public static UnitListResult Read(IReadOnlyDictionary<string, byte[]> luaScripts)
    {
        var units = new List<UnitEntry>();
        var errors = new List<string>();
        using var lua = new Lua(openLibs: true);
        LuaFunction searcher = state => Search(state, luaScripts);
        InstallSearcher(lua, searcher);
        if (lua.DoString("DATA = require '" + ModuleName + "'"))
        {
            errors.Add("The unit list could not be loaded: " + (lua.ToString(-1) ?? "unknown error"));
            GC.KeepAlive(searcher);
            return new UnitListResult(units, errors);
        }

        if (lua.GetGlobal("DATA") != LuaType.Table)
        {
            errors.Add($"The unit list \"{ModuleName}\" is not a table.");
            GC.KeepAlive(searcher);
            return new UnitListResult(units, errors);
        }

        lua.PushNil();
        while (lua.Next(-2))
        {
            ReadEntry(lua, units, errors);
            lua.Pop(1);
        }

        GC.KeepAlive(searcher);
        units.Sort(static (a, b) => CompareIds(a.Id, b.Id));
        return new UnitListResult(units, errors);
    }

    private static void ReadEntry(Lua lua, List<UnitEntry> units, List<string> errors)
    {
        var key = Describe(lua, -2);
        if (lua.Type(-1) != LuaType.Table)
        {
            return;
        }

        lua.GetField(-1, "obtainable");
        var obtainable = lua.IsNumber(-1) && lua.ToNumber(-1) == 1;
        lua.Pop(1);
        if (!obtainable)
        {
            return;
        }

        lua.GetField(-1, "id");
        var id = lua.Type(-1) is LuaType.Number or LuaType.String ? Describe(lua, -1) : null;
        lua.Pop(1);
        lua.GetField(-1, "name");
        var name = lua.Type(-1) is LuaType.String or LuaType.Number ? lua.ToString(-1) : null;
        lua.Pop(1);
        if (string.IsNullOrEmpty(id) || id.Contains('_', StringComparison.Ordinal))
        {
            errors.Add($"Unit entry {key} has no usable id.");
            return;
        }

        units.Add(new UnitEntry(id, name ?? string.Empty));
    }

    // A copy of the value's text: lua_tostring would turn a numeric key into a string in place and break next().
    private static string Describe(Lua lua, int index)
    {
        if (lua.Type(index) == LuaType.Number)
        {
            return lua.IsInteger(index)
                ? lua.ToInteger(index).ToString(CultureInfo.InvariantCulture)
                : lua.ToNumber(index).ToString(CultureInfo.InvariantCulture);
        }

        return lua.Type(index) == LuaType.String ? lua.ToString(index) ?? string.Empty : lua.TypeName(lua.Type(index));
    }

    private static void InstallSearcher(Lua lua, LuaFunction searcher)
    {
        lua.GetGlobal("package");
        lua.GetField(-1, "searchers");
        // Ahead of the file searchers: the state finds modules only among the given chunks.
        var count = (int)lua.RawLen(-1);
        for (var i = count; i >= 2; i--)
        {
            lua.RawGetInteger(-1, i);
            lua.RawSetInteger(-2, i + 1);
        }

        lua.PushCFunction(searcher);
        lua.RawSetInteger(-2, 2);
        lua.Pop(2);
    }

    private static int Search(IntPtr state, IReadOnlyDictionary<string, byte[]> luaScripts)
    {
        var lua = Lua.FromIntPtr(state);
        var name = lua.ToString(1) ?? string.Empty;
        if (!luaScripts.TryGetValue(name, out var bytes) && !luaScripts.TryGetValue(name.Replace('.', '/'), out bytes))
        {
            lua.PushString("\n\tno chunk '" + name + "' in the game's scripts");
            return 1;
        }

        if (lua.LoadBuffer(bytes, "@" + name) != LuaStatus.OK)
        {
            // Raising an error would unwind through managed frames; the message is the searcher's answer instead.
            var message = lua.ToString(-1) ?? "unknown error";
            lua.Pop(1);
            lua.PushString("\n\tchunk '" + name + "' does not compile: " + message);
            return 1;
        }

        lua.PushString(name);
        return 2;
    }

    private static int CompareIds(string a, string b)
    {
        var numeric = long.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) & long.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var y);
        return numeric ? x.CompareTo(y) : string.CompareOrdinal(a, b);
    }

    /// <summary>Chunks as the game's text bundles name them (with or without a ".lua" ending).</summary>
    public static Dictionary<string, byte[]> ByModuleName(IEnumerable<(string Name, byte[] Bytes)> chunks)
    {
        var scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in chunks)
        {
            var module = name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
            scripts[module] = bytes;
        }

        return scripts;
    }
}
