using System.Collections;
using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// A Lua coroutine run as a host sequence. Each step resumes it once; what it yields is the wait: nothing for the
/// next frame, a number for that many seconds of game time, or a host wait, handle or sequence (a Lua sequence
/// runs in place). A Lua error ends the sequence, is logged with its traceback and is kept in <see cref="Error"/>.
/// </summary>
public sealed unsafe class LuaSequence : IEnumerator, IDisposable
{
    private readonly LuaBridge _bridge;
    private int _thread;
    private object? _current;

    /// <summary>Wraps a function into a new coroutine (scripts write <c>Engine.Sequence(function() ... end)</c>).</summary>
    public LuaSequence(LuaFunctionHandle function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _bridge = function.Bridge;
        Label = "Engine.Sequence";
        var l = _bridge.Main;
        var top = LuaApi.lua_gettop(l);
        _bridge.PushPrelude(l, "create");
        function.Push(l);
        if (!_bridge.Call(l, 1, 1, out var error))
        {
            throw new InvalidOperationException("A Lua coroutine could not be made: " + error);
        }

        _thread = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Takes the coroutine at <paramref name="index"/> of the main stack.</summary>
    internal LuaSequence(LuaBridge bridge, int index, string label)
    {
        _bridge = bridge;
        Label = label;
        _thread = bridge.NewReference(bridge.Main, index);
    }

    public string Label { get; set; }

    /// <summary>The Lua error (with traceback) that ended the sequence, if one did.</summary>
    public string? Error { get; private set; }

    public bool IsFinished { get; private set; }

    public object? Current => _current;

    public bool MoveNext()
    {
        _current = null;
        if (IsFinished || _thread <= 0 || _bridge.IsDisposed)
        {
            Finish();
            return false;
        }
        var l = _bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            _bridge.PushPrelude(l, "step");
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _thread);
            if (!_bridge.Call(l, 1, 3, out var error))
            {
                return Fail(error);
            }

            if (LuaApi.lua_toboolean(l, top + 1) == 0)
            {
                return Fail(LuaValues.ReadString(l, top + 2));
            }

            if (LuaApi.lua_toboolean(l, top + 3) != 0)
            {
                Finish();
                return false;
            }
            _current = Wait(l, top + 2);
            return true;
        }
        catch (Exception failure)
        {
            return Fail(failure.Message);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private object? Wait(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TNumber => new WaitForSeconds((float)LuaApi.lua_tonumberx(l, index, null)),
        LuaApi.TUserData => _bridge.ReadUserData(l, index),
        _ => null,
    };

    private bool Fail(string? error)
    {
        Error = error ?? "(no message)";
        _bridge.Errors.Report(Label, Error);
        Finish();
        return false;
    }

    private void Finish()
    {
        IsFinished = true;
        var thread = _thread;
        _thread = 0;
        if (thread > 0)
        {
            _bridge.Release(thread);
        }

        GC.SuppressFinalize(this);
    }

    // A sequence a script made and dropped without running it to the end still holds its coroutine: give it back
    // at the bridge's next tick.
    ~LuaSequence()
    {
        var thread = _thread;
        if (thread > 0)
        {
            _bridge.QueueRelease(thread);
        }
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");

    public void Dispose() => Finish();
}
