using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>What the module benchmarks share: a state with the built-in modules, running code, and the player.</summary>
internal static class ModuleBench
{
    /// <summary>The ~1 KB player of the bench schema as the global <c>player</c> (plain Lua, any Lua 5.4 runs it).</summary>
    public const string PlayerScript = """
        player = { id = 1234567890123, name = 'Embervale hero', x = 12.5, y = -3.25, online = true,
          items = {}, scores = {}, stats = {} }
        for i = 0, 31 do
          player.items[#player.items + 1] = { id = 1000 + i, name = 'item number ' .. i, count = i * 3, weight = i * 0.5 }
        end
        for i = 0, 39 do player.scores[#player.scores + 1] = i * 97 end
        for _, stat in ipairs({ 'strength', 'agility', 'wisdom', 'luck', 'charm' }) do player.stats[stat] = #stat * 11 end

        """;

    /// <summary>A plain state (standard libraries, the built-in modules), as the module tests use.</summary>
    public static KeraLua.Lua NewState()
    {
        var state = new KeraLua.Lua(openLibs: true);
        BuiltInModules.Register(state);
        return state;
    }

    public static void Run(KeraLua.Lua state, string code)
    {
        if (!LuaInterop.DoString(state, code, "=bench", out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    /// <summary>A registry reference to the value of <paramref name="expression"/>.</summary>
    public static int Reference(KeraLua.Lua state, string expression)
    {
        Run(state, $"benchmark_value = {expression}");
        state.GetGlobal("benchmark_value");
        return state.Ref(LuaRegistry.Index);
    }
}
