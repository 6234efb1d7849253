/*
 * Wraps host calls as functions Lua can call. A plain HostCall goes through Run, a lone overload
 * through Single and several through Choose, which scores them against the arguments on the stack.
 * All three catch what the call throws and pass it to Fail, which leaves two values in place of
 * the results.
 */
using System.Text;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// The callback boundary of every exported member: chooses the overload, runs it, and turns any exception into the
/// interop layer's failure result (sentinel and message) so that the Lua side raises; nothing here raises.
/// </summary>
internal static unsafe class LuaDispatch
{
    /// <summary>
    /// A trimTo of 0 leaves the arguments alone. Lua passes the operand of unary minus twice, so
    /// __unm is made with trimTo 1 and its overload sees one argument.
    /// </summary>
    public static LuaFunction Make(string name, LuaOverload[] overloads, int trimTo = 0)
    {
        LuaFunction function = overloads.Length == 1
            ? l => Single(l, overloads[0], name, trimTo)
            : l => Choose(l, overloads, name, trimTo);
        LuaInterop.Root(function);
        return function;
    }

    public static LuaFunction Make(string name, HostCall call)
    {
        LuaFunction function = l => Run(l, call, name);
        LuaInterop.Root(function);
        return function;
    }

    private static int Run(IntPtr l, HostCall call, string name)
    {
        try
        {
            return call(l);
        }
        catch (Exception failure)
        {
            return Fail(l, name, failure);
        }
    }

    /// <summary>
    /// Accepts is not asked here, so arguments that do not fit have to surface as an exception from
    /// Call.
    /// </summary>
    private static int Single(IntPtr l, LuaOverload overload, string name, int trimTo)
    {
        try
        {
            if (trimTo > 0)
            {
                LuaApi.lua_settop(l, trimTo);
            }

            return overload.Call(l);
        }
        catch (Exception failure)
        {
            return Fail(l, name, failure);
        }
    }

    private static int Choose(IntPtr l, LuaOverload[] overloads, string name, int trimTo)
    {
        try
        {
            if (trimTo > 0)
            {
                LuaApi.lua_settop(l, trimTo);
            }

            var top = LuaApi.lua_gettop(l);
            LuaOverload? best = null;
            // Below zero, so an accepted overload scoring 0 still becomes best. Scores 2, 3, 3
            // with result counts 1, 1, 2 pick the first, then the second, then the third; on a
            // full tie the earlier one stays.
            var bestScore = -1;
            foreach (var overload in overloads)
            {
                if (!overload.Accepts(l, top))
                {
                    continue;
                }

                var score = overload.Exactness(l, top);
                // On a tie the overload that gives more (out parameters as extra results) wins.
                if (score > bestScore || (score == bestScore && overload.Results > best!.Results))
                {
                    best = overload;
                    bestScore = score;
                }
            }
            if (best is null)
            {
                throw new LuaScriptException($"no overload takes ({Describe(l, top)}); there are {string.Join(", ", overloads.Select(o => o.Signature))}");
            }

            return best.Call(l);
        }
        catch (Exception failure)
        {
            return Fail(l, name, failure);
        }
    }

    private static string Describe(IntPtr l, int top)
    {
        var text = new StringBuilder();
        for (var i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                text.Append(", ");
            }

            text.Append(LuaValues.TypeName(l, i));
        }
        return text.ToString();
    }

    /// <summary>
    /// A script exception is worded for the script's author already; for others the type name goes
    /// in, as in "name: ArgumentException: text".
    /// </summary>
    internal static int Fail(IntPtr l, string name, Exception failure)
    {
        var message = failure is LuaScriptException ? $"{name}: {failure.Message}" : $"{name}: {failure.GetType().Name}: {failure.Message}";
        return Fail(l, message);
    }

    internal static int Fail(IntPtr l, string message)
    {
        // Drops the arguments and any half-pushed results, so the sentinel lands at index 1 and
        // the message at 2; the returned 2 makes Lua take both.
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_checkstack(l, 2);
        LuaApi.lua_pushlightuserdata(l, LuaInterop.FailureSentinel);
        LuaValues.PushString(l, message);
        return 2;
    }
}
