namespace LuaManager;

/// <summary>
/// What a game state keeps of the standard libraries: chunks load as text only, <c>require</c> finds built-in
/// modules and the game's chunks and nothing on disk, nothing reaches files, processes, the environment or
/// native libraries, and scripts make no finalizers.
/// </summary>
internal static class LuaSandbox
{
    internal const string Source = """
        local loader, prelude, print_host = ...
        local base_load = load
        local preload_searcher = package.searchers[1]
        package.searchers = { preload_searcher, prelude.searcher(loader, base_load, _G) }
        package.loadlib = nil
        package.searchpath = nil
        package.path = ""
        package.cpath = ""
        load = prelude.textload(base_load)
        loadfile = nil
        dofile = nil
        string.dump = nil
        io = nil
        package.loaded.io = nil
        local os_kept = { clock = os.clock, time = os.time, date = os.date, difftime = os.difftime }
        os = os_kept
        package.loaded.os = os_kept
        local debug_kept = { traceback = debug.traceback }
        debug = debug_kept
        package.loaded.debug = debug_kept
        print = print_host
        -- Lua runs finalizers with hooks off, so a finalizer that never returns could not be stopped by the call
        -- budget: scripts get none (a field added to a metatable later never makes a finalizer).
        local base_setmetatable, raw_get, type_of = setmetatable, rawget, type
        setmetatable = function(t, mt)
          if type_of(mt) == "table" and raw_get(mt, "__gc") ~= nil then
            error("scripts cannot give a table a __gc metamethod", 2)
          end
          return base_setmetatable(t, mt)
        end
        -- Scripts make many short-lived values (vectors above all); the generational collector handles them best.
        collectgarbage("generational")
        """;
}
