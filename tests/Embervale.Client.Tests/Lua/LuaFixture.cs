using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Client.Tests.Lua;

/// <summary>A fresh Lua state with the built-in modules, and helpers to run chunks and read results.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        State = new KeraLua.Lua(openLibs: true);
        BuiltInModules.Register(State);
    }

    public KeraLua.Lua State { get; }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Exec(string code)
    {
        if (!LuaInterop.DoString(State, code, "=test", out var error))
        {
            throw new InvalidOperationException("Lua error: " + error);
        }
    }

    /// <summary>Runs a chunk and returns its results as .NET values (byte strings as UTF-8 text).</summary>
    public object?[] Eval(string code)
    {
        var top = State.GetTop();
        Assert.Equal(LuaStatus.OK, State.LoadString(code, "=test"));
        if (!LuaInterop.ProtectedCall(State, 0, -1, out var error))
        {
            throw new InvalidOperationException("Lua error: " + error);
        }

        var results = new object?[State.GetTop() - top];
        for (var i = 0; i < results.Length; i++)
        {
            results[i] = Value(top + 1 + i);
        }

        State.SetTop(top);
        return results;
    }

    public object? Eval1(string code) => Eval(code)[0];

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string Error(string code)
    {
        var ok = LuaInterop.DoString(State, code, "=test", out var error);
        Assert.False(ok, "the chunk was expected to fail");
        return error!;
    }

    public void SetBytes(string global, ReadOnlySpan<byte> bytes)
    {
        LuaStrings.Push(State, bytes);
        State.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        State.GetGlobal(global);
        Assert.Equal(LuaType.String, State.Type(-1));
        var bytes = LuaStrings.Span(State, -1).ToArray();
        State.Pop(1);
        return bytes;
    }

    private object? Value(int index) => State.Type(index) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => State.ToBoolean(index),
        LuaType.Number => State.IsInteger(index) ? (object)State.ToInteger(index) : State.ToNumber(index),
        LuaType.String => LuaStrings.Read(State, index),
        var other => other.ToString(),
    };

    public void Dispose() => State.Close();
}
