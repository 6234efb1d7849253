using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// The one way host functions are exposed to Lua.
/// <para>
/// Lua raises errors with longjmp, and a longjmp across managed frames is unsupported on .NET (on Linux it takes
/// the process down). So a host callback never raises: it never calls lua_error, luaL_error, luaL_check*,
/// luaL_arg* or anything else that may raise (no metamethod-triggering gets, sets, lengths, concatenations or
/// tostring either: raw access only, types checked by hand), and every .NET exception stops at its boundary.
/// </para>
/// <para>
/// A callback signals failure by returning two values: a private sentinel (a light userdata no script can
/// make) and the message. Each function handed to Lua is the callback wrapped in a tiny Lua closure, built once
/// per state by <see cref="Install"/>, which sees the sentinel and raises <c>error(message, 2)</c> from the Lua
/// side, so the error points at the script's call and <c>pcall</c> catches it like any other.
/// </para>
/// <para>
/// How to write one: <c>LuaFunction f = LuaInterop.Callback("name", state =&gt; { ...; return results; })</c>.
/// The body reads arguments with <see cref="LuaArgs"/> (which throws <see cref="LuaScriptException"/> with the
/// usual "bad argument" texts) and pushes results; throwing anything fails the call. <see cref="Callback"/> roots
/// the delegate for the life of the process, so the native side never calls a collected delegate. Push it with
/// <see cref="PushFunction"/>, build tables of them with <see cref="PushLibrary"/>, and make modules that
/// <c>require</c> finds with <see cref="Preload"/>. Calls from the host into Lua go through
/// <see cref="ProtectedCall"/> (never a bare call), which leaves the message instead of unwinding.
/// </para>
/// </summary>
public static class LuaInterop
{
    private const string FactoryKey = "LuaManager.Interop.wrap";

    private const string FactorySource = """
        local fail, error = ...
        local select = select
        local function pass(...)
          if (...) == fail then error((select(2, ...)), 2) end
          return ...
        end
        return function(f, bound)
          if bound == nil then
            return function(...) return pass(f(...)) end
          end
          return function(...) return pass(f(bound, ...)) end
        end
        """;

    // One byte of native memory whose address nobody else can hand out: the failure sentinel.
    private static readonly IntPtr Sentinel = Marshal.AllocHGlobal(1);
    private static readonly List<LuaFunction> Rooted = new();
    private static readonly Lock RootGate = new();

    /// <summary>The light userdata a callback returns first to fail; exposed for tests and diagnostics.</summary>
    public static IntPtr FailureSentinel => Sentinel;

    /// <summary>Creates the wrapper factory in this state's registry; idempotent. Run from the host, not a callback.</summary>
    public static void Install(Lua state)
    {
        state.GetField(LuaRegistry.Index, FactoryKey);
        var present = state.Type(-1) == LuaType.Function;
        state.Pop(1);
        if (present)
        {
            return;
        }

        var top = state.GetTop();
        if (state.LoadString(FactorySource, "=interop") != LuaStatus.OK)
        {
            throw new InvalidOperationException("Lua wrapper factory failed to compile: " + PopMessage(state, top));
        }

        state.PushLightUserData(Sentinel);
        state.GetGlobal("error");
        if (state.Type(-1) != LuaType.Function)
        {
            state.SetTop(top);
            throw new InvalidOperationException("The Lua state has no base library ('error' is missing); open it before registering host functions.");
        }
        if (state.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Lua wrapper factory failed to start: " + PopMessage(state, top));
        }

        state.SetField((int)LuaRegistry.Index, FactoryKey);
    }

    /// <summary>
    /// Makes a guarded callback: the body runs with the calling thread's state, and every exception it throws
    /// becomes a failure result. The delegate is rooted for the life of the process.
    /// </summary>
    public static LuaFunction Callback(string name, Func<Lua, int> body)
    {
        LuaFunction function = pointer => Invoke(pointer, name, body);
        Root(function);
        return function;
    }

    /// <summary>Keeps a delegate handed to native code alive for the life of the process.</summary>
    public static void Root(LuaFunction function)
    {
        lock (RootGate)
        {
            Rooted.Add(function);
        }
    }

    /// <summary>Pushes the sentinel and the message; a callback returns this count to fail.</summary>
    public static int Fail(Lua state, string message) => Fail(state.Handle, message);

    /// <summary>Pushes <paramref name="function"/> wrapped so that its failures raise in Lua. Safe inside callbacks.</summary>
    public static void PushFunction(Lua state, LuaFunction function)
    {
        if (state.RawGetByKey(FactoryKey) != LuaType.Function)
        {
            state.Pop(1);
            throw new InvalidOperationException("Host functions pushed before LuaInterop.Install ran on this state.");
        }
        state.PushCFunction(function);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Wrapping a host function failed: " + PopMessage(state, state.GetTop() - 1));
        }
    }

    /// <summary>
    /// Replaces the value on top of the stack with a wrapped function that calls <paramref name="function"/> with
    /// that value as its first argument, followed by the caller's arguments: a closure over host state (pair it
    /// with <see cref="LuaHandles"/>) without a delegate per closure. Safe inside callbacks.
    /// </summary>
    public static void PushBoundFunction(Lua state, LuaFunction function)
    {
        var bound = state.GetTop();
        if (state.RawGetByKey(FactoryKey) != LuaType.Function)
        {
            state.SetTop(bound);
            throw new InvalidOperationException("Host functions pushed before LuaInterop.Install ran on this state.");
        }
        state.PushCFunction(function);
        state.PushCopy(bound);
        if (state.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Wrapping a host function failed: " + PopMessage(state, bound));
        }

        state.Replace(bound);
    }

    /// <summary>Pushes a new table holding each function wrapped under its name. Safe inside callbacks.</summary>
    public static void PushLibrary(Lua state, IReadOnlyList<KeyValuePair<string, LuaFunction>> functions)
    {
        state.CreateTable(0, functions.Count);
        foreach (var (name, function) in functions)
        {
            LuaStrings.Push(state, name);
            PushFunction(state, function);
            state.RawSet(-3);
        }
    }

    /// <summary>
    /// Puts a module into <c>package.preload</c> so that <c>require(name)</c> calls <paramref name="opener"/>,
    /// which pushes the module's value and returns 1. Run from the host with the package library open.
    /// </summary>
    public static void Preload(Lua state, string name, LuaFunction opener)
    {
        Install(state);
        state.GetGlobal("package");
        if (state.Type(-1) != LuaType.Table)
        {
            state.Pop(1);
            throw new InvalidOperationException($"Cannot register module '{name}': the Lua state has no package library.");
        }
        state.GetField(-1, "preload");
        if (state.Type(-1) != LuaType.Table)
        {
            state.Pop(2);
            throw new InvalidOperationException($"Cannot register module '{name}': package.preload is missing.");
        }
        LuaStrings.Push(state, name);
        PushFunction(state, opener);
        state.RawSet(-3);
        state.Pop(2);
    }

    /// <summary>
    /// Calls the function below its <paramref name="arguments"/> in protected mode. On failure the stack is left
    /// as before the function was pushed and <paramref name="error"/> holds the message.
    /// </summary>
    public static bool ProtectedCall(Lua state, int arguments, int results, out string? error)
    {
        var baseTop = state.GetTop() - arguments - 1;
        if (LuaStateGuard.PCall(state.Handle, arguments, results, 0) == 0)
        {
            error = null;
            return true;
        }
        error = PopMessage(state, baseTop);
        return false;
    }

    /// <summary>Compiles and runs a text chunk in protected mode, leaving no results.</summary>
    public static bool DoString(Lua state, string source, string chunkName, out string? error)
    {
        var top = state.GetTop();
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        if (state.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
        {
            error = PopMessage(state, top);
            return false;
        }
        var ok = ProtectedCall(state, 0, 0, out error);
        state.SetTop(top);
        return ok;
    }

    private static int Invoke(IntPtr pointer, string name, Func<Lua, int> body)
    {
        using var host = LuaStateGuard.EnterHost(pointer);
        try
        {
            return body(LuaThreadStates.Get(pointer));
        }
        catch (LuaScriptException failure)
        {
            return Fail(pointer, failure.Message);
        }
        catch (Exception failure)
        {
            return Fail(pointer, $"{name}: {failure.GetType().Name}: {failure.Message}");
        }
    }

    private static unsafe int Fail(IntPtr pointer, string message)
    {
        // Whatever the body left on the stack is dropped; a callback's results are taken from the top.
        LuaNative.lua_settop(pointer, 0);
        LuaNative.lua_checkstack(pointer, 2);
        LuaNative.lua_pushlightuserdata(pointer, Sentinel);
        var bytes = System.Text.Encoding.UTF8.GetBytes(message);
        fixed (byte* text = bytes)
        {
            LuaNative.lua_pushlstring(pointer, text, (nuint)bytes.Length);
        }

        return 2;
    }

    private static string PopMessage(Lua state, int top)
    {
        var message = state.Type(-1) == LuaType.String ? LuaStrings.Read(state, -1) : $"(error object is a {state.TypeName(-1)} value)";
        state.SetTop(top);
        return message;
    }

    private static LuaType RawGetByKey(this Lua state, string key)
    {
        LuaStrings.Push(state, key);
        return state.RawGet(LuaRegistry.Index);
    }
}
