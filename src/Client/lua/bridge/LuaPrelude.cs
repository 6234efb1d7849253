/*
 * Builds the Lua source that gives host functions their script-facing form. A failing host
 * function returns the fail sentinel and a message instead of raising, and the wrappers here turn
 * that pair into a Lua error at the script's own call. The text is the hand-written chunk followed
 * by generated fixed-arity wrappers, and it ends by returning the table M, whose entries the host
 * asks for by name, as LuaSequence does with "create" and "step".
 */
namespace LuaManager;

/// <summary>
/// The Lua half of the binding layer, compiled once per state: member lookup for host types and classes, the
/// raising wrappers around host functions (the interop layer's sentinel protocol), protected gets for the host,
/// coroutine stepping and the sandboxed chunk loading.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The highest argument count that gets a generated wrapper; the loop includes it, so arities 0
    /// to 5 exist for each result count. Other functions have wrap0, wrap1 and wrapn, which forward
    /// varargs.
    /// </summary>
    internal const int MaxFixedArity = 5;

    /// <summary>The most results a host function may give and still get a wrapper without varargs.</summary>
    internal const int MaxFixedResults = 3;

    /// <summary>
    /// Base has to come first: the generated wrappers use its locals M, fail and error. It is a
    /// constant, so the order of static initializers does not matter.
    /// </summary>
    internal static readonly string Source = Base + FixedArityWrappers();

    // wrap{results}_{arity}: the raising wrapper for a host function of exactly that many arguments and results
    // (a failure gives the sentinel and the message, so the second result doubles as the message).
    private static string FixedArityWrappers()
    {
        var text = new System.Text.StringBuilder();
        for (var results = 0; results <= MaxFixedResults; results++)
        {
            // Even a function without results needs both names, because a failure fills them.
            // Three results give "r, msg, r3"; the test also keeps Range from getting a negative
            // count, which throws.
            var names = results <= 2 ? "r, msg" : "r, msg, " + string.Join(", ", Enumerable.Range(3, results - 2).Select(i => "r" + i));
            var returned = results switch { 0 => "", 1 => " return r", 2 => " return r, msg", _ => " return " + names };
            for (var arity = 0; arity <= MaxFixedArity; arity++)
            {
                var args = string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i));
                // Two results and one argument give: function M.wrap2_1(f) return function(a1)
                // local r, msg = f(a1) if r == fail then error(msg, 2) end return r, msg end end.
                // Level 2 places the error at the wrapper's caller.
                text.Append($"function M.wrap{results}_{arity}(f) return function({args}) local {names} = f({args}) if r == fail then error(msg, 2) end{returned} end end\n");
            }
        }
        // A chunk's return must be its last statement, so nothing may be appended after this.
        return text.Append("return M\n").ToString();
    }

    /// <summary>
    /// The chunk takes its six arguments by position, so the caller must pass them in the order of
    /// the first line. A getter wins over a method of the same name, and the fallback is asked
    /// last. In wrapn, pass is tail-called, so level 2 still means the script. The three results of
    /// step are read by position in LuaSequence.MoveNext. The blank lines at the end matter:
    /// without a line break the last "end" would run into the first generated "function".
    /// </summary>
    private const string Base = """
        local fail, error, tostring, type, select, rawget = ...
        local coroutine_resume, coroutine_status, coroutine_create = coroutine.resume, coroutine.status, coroutine.create
        local traceback = debug.traceback
        local M = {}

        local function missing(name, k)
          return "'" .. tostring(k) .. "' is not a member of " .. name
        end

        function M.members(name, methods, getters, setters, readonly, fallback, fallbackSet)
          local function index(self, k)
            local g = getters[k]
            if g ~= nil then
              local v, msg = g(self)
              if v == fail then error(msg, 2) end
              return v
            end
            local m = methods[k]
            if m ~= nil then return m end
            if fallback ~= nil then
              local v, msg = fallback(self, k)
              if v == fail then error(msg, 2) end
              return v
            end
            error(missing(name, k), 2)
          end
          local function newindex(self, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, msg = s(self, v)
              if r == fail then error(msg, 2) end
              return
            end
            if readonly[k] then error("property '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
            if fallbackSet ~= nil then
              local r, msg = fallbackSet(self, k, v)
              if r == fail then error(msg, 2) end
              return
            end
            error(missing(name, k), 2)
          end
          return index, newindex
        end

        function M.wrap0(f)
          return function(...)
            local r, msg = f(...)
            if r == fail then error(msg, 2) end
          end
        end

        function M.wrap1(f)
          return function(...)
            local r, msg = f(...)
            if r == fail then error(msg, 2) end
            return r
          end
        end

        function M.wrapn(f)
          local function pass(first, ...)
            if first == fail then error((...), 2) end
            return first, ...
          end
          return function(...) return pass(f(...)) end
        end

        function M.get(t, k) return t[k] end

        function M.create(f) return coroutine_create(f) end

        function M.step(co)
          local ok, v = coroutine_resume(co)
          if not ok then return false, traceback(co, tostring(v)) end
          return true, v, coroutine_status(co) == "dead"
        end

        function M.searcher(loader, load, env)
          return function(name)
            if type(name) ~= "string" then return nil end
            local source = loader(name)
            if source == nil then return "\n\tno chunk '" .. name .. "' among the game's scripts" end
            local chunk, err = load(source, "@" .. name, "t", env)
            if chunk == nil then error(err, 0) end
            return chunk, name
          end
        end

        function M.textload(load)
          return function(chunk, name, mode, ...)
            if select("#", ...) > 0 then return load(chunk, name, "t", ...) end
            return load(chunk, name, "t")
          end
        end


        """;
}
