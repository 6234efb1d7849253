/*
 * Writes a small C library for the stock Lua and compiles it with gcc, so that building and
 * reading the player can be timed through the C API alone. TryBuild checks for the headers, writes
 * floor.c, runs the compiler and returns true only on exit code 0. The stock prelude script then
 * looks in the same folder for floor.so and its entry point luaopen_floor, so both names must stay
 * in step with it. A missing header folder, a missing compiler or a failed compile prints a note
 * and gives false.
 */
using System.Diagnostics;

namespace Embervale.Bench.Lua;

/// <summary>
/// The least a C module must do for a pb decode or encode of the bench player: build it or read it through the
/// Lua C API. Compiled for the stock Lua when a C compiler and the Lua 5.4 headers are there
/// (<c>apt-get install gcc liblua5.4-dev</c>); the stock interpreter provides the API, so the library links
/// against nothing. Never loaded into the game's Lua.
/// </summary>
internal static class CTableFloor
{
    /// <summary>
    /// The values in build must match the Lua build in ModuleComparisonScript, which asserts that
    /// read gives the same sum for both tables. build takes the item names from its upvalue, filled
    /// once by luaopen_floor, so no name is formatted while it is timed. read adds numbers as they
    /// are, strings by length and booleans as 0 or 1; the stat luck = 44 adds 4 + 44. Its lua_next
    /// loop may call lua_tolstring on the key only because the keys are strings: a numeric key
    /// would be converted in place and break the traversal.
    /// </summary>
    private const string Source = """
        #include <string.h>
        #include <lua.h>
        #include <lauxlib.h>

        static const char *const stats[] = { "strength", "agility", "wisdom", "luck", "charm" };

        static int build(lua_State *L) {
          lua_createtable(L, 0, 8);
          lua_pushinteger(L, 1234567890123LL); lua_setfield(L, -2, "id");
          lua_pushliteral(L, "Embervale hero"); lua_setfield(L, -2, "name");
          lua_pushnumber(L, 12.5); lua_setfield(L, -2, "x");
          lua_pushnumber(L, -3.25); lua_setfield(L, -2, "y");
          lua_pushboolean(L, 1); lua_setfield(L, -2, "online");
          lua_createtable(L, 32, 0);
          for (int i = 0; i < 32; i++) {
            lua_createtable(L, 0, 4);
            lua_pushinteger(L, 1000 + i); lua_setfield(L, -2, "id");
            lua_rawgeti(L, lua_upvalueindex(1), i + 1); lua_setfield(L, -2, "name");
            lua_pushinteger(L, i * 3); lua_setfield(L, -2, "count");
            lua_pushnumber(L, i * 0.5); lua_setfield(L, -2, "weight");
            lua_rawseti(L, -2, i + 1);
          }
          lua_setfield(L, -2, "items");
          lua_createtable(L, 40, 0);
          for (int i = 0; i < 40; i++) { lua_pushinteger(L, i * 97); lua_rawseti(L, -2, i + 1); }
          lua_setfield(L, -2, "scores");
          lua_createtable(L, 0, 5);
          for (int i = 0; i < 5; i++) { lua_pushinteger(L, (lua_Integer)strlen(stats[i]) * 11); lua_setfield(L, -2, stats[i]); }
          lua_setfield(L, -2, "stats");
          return 1;
        }

        static lua_Number field(lua_State *L, int table, const char *key) {
          size_t length = 0;
          lua_Number value;
          switch (lua_getfield(L, table, key)) {
            case LUA_TSTRING: lua_tolstring(L, -1, &length); value = (lua_Number)length; break;
            case LUA_TBOOLEAN: value = lua_toboolean(L, -1); break;
            default: value = lua_tonumber(L, -1); break;
          }
          lua_pop(L, 1);
          return value;
        }

        static int read(lua_State *L) {
          luaL_checktype(L, 1, LUA_TTABLE);
          lua_Number sum = field(L, 1, "id") + field(L, 1, "name") + field(L, 1, "x") + field(L, 1, "y") + field(L, 1, "online");
          lua_getfield(L, 1, "items");
          lua_Integer count = (lua_Integer)lua_rawlen(L, -1);
          for (lua_Integer i = 1; i <= count; i++) {
            lua_rawgeti(L, -1, i);
            int item = lua_gettop(L);
            sum += field(L, item, "id") + field(L, item, "name") + field(L, item, "count") + field(L, item, "weight");
            lua_pop(L, 1);
          }
          lua_pop(L, 1);
          lua_getfield(L, 1, "scores");
          count = (lua_Integer)lua_rawlen(L, -1);
          for (lua_Integer i = 1; i <= count; i++) { lua_rawgeti(L, -1, i); sum += lua_tonumber(L, -1); lua_pop(L, 1); }
          lua_pop(L, 1);
          lua_getfield(L, 1, "stats");
          lua_pushnil(L);
          while (lua_next(L, -2)) { size_t length; lua_tolstring(L, -2, &length); sum += length + lua_tonumber(L, -1); lua_pop(L, 1); }
          lua_pop(L, 1);
          lua_pushnumber(L, sum);
          return 1;
        }

        int luaopen_floor(lua_State *L) {
          lua_createtable(L, 0, 2);
          /* The item names exist before a build, as the strings a decode pushes are interned already. */
          lua_createtable(L, 32, 0);
          for (int i = 0; i < 32; i++) { lua_pushfstring(L, "item number %d", i); lua_rawseti(L, -2, i + 1); }
          lua_pushcclosure(L, build, 1); lua_setfield(L, -2, "build");
          lua_pushcfunction(L, read); lua_setfield(L, -2, "read");
          return 1;
        }
        """;

    /// <summary>Builds floor.so in <paramref name="folder"/>; false (with a note) when no compiler or headers are there.</summary>
    public static bool TryBuild(string folder)
    {
        const string Headers = "/usr/include/lua5.4";
        if (!Directory.Exists(Headers))
        {
            Console.WriteLine("No Lua 5.4 headers (apt-get install liblua5.4-dev): the C API floor is left out.");
            return false;
        }

        var source = Path.Combine(folder, "floor.c");
        File.WriteAllText(source, Source);
        var start = new ProcessStartInfo("gcc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // With -shared and -fPIC the Lua functions may stay undefined in the library; the
        // interpreter that loads it supplies them. Each argument is its own list entry, so a space
        // in the folder path needs no quoting.
        foreach (var argument in new[] { "-O2", "-shared", "-fPIC", "-I" + Headers, "-o", Path.Combine(folder, "floor.so"), source })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            // Standard error is read to its end before the wait, since gcc would block on a full
            // pipe while this thread waited for its exit.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0)
            {
                return true;
            }

            Console.WriteLine("The C API floor did not compile: " + errors);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when gcc cannot be launched; a compiler that runs but
            // rejects the source ends in the exit code branch instead.
            Console.WriteLine("No C compiler (apt-get install gcc): the C API floor is left out.");
        }
        return false;
    }
}
