/*
 * Picks, once per closed type T, the delegate that pushes a T onto a Lua stack. The choice runs in
 * the static initialiser, so later calls through Push only invoke the stored delegate.
 */
using System.Numerics;
using Embervale.Engine;

namespace LuaManager;

/// <summary>Pushes a value of a type known at compile time without boxing numbers, booleans or host values.</summary>
internal static class LuaTypedPush<T>
{
    public static readonly Action<IntPtr, T> Push = Build();

    private static Action<IntPtr, T> Build()
    {
        // The casts fix each delegate's exact type, so for T = int the stored Action<IntPtr, int>
        // is the very type wanted below.
        var type = typeof(T);
        object? push = type == typeof(double) ? (Action<IntPtr, double>)LuaValues.PushDouble
            : type == typeof(float) ? (Action<IntPtr, float>)LuaValues.PushSingle
            : type == typeof(int) ? (Action<IntPtr, int>)LuaValues.PushInt32
            : type == typeof(long) ? (Action<IntPtr, long>)LuaValues.PushInt64
            : type == typeof(bool) ? (Action<IntPtr, bool>)LuaValues.PushBoolean
            : type == typeof(string) ? (Action<IntPtr, string?>)LuaValues.PushString
            : type == typeof(Vector2) ? (Action<IntPtr, Vector2>)LuaValues.PushValue
            : type == typeof(Vector3) ? (Action<IntPtr, Vector3>)LuaValues.PushValue
            : type == typeof(Quaternion) ? (Action<IntPtr, Quaternion>)LuaValues.PushValue
            : type == typeof(Color) ? (Action<IntPtr, Color>)LuaValues.PushValue
            : null;
        // A type outside the list leaves push null, and the fallback goes through PushAny, which
        // takes object and so boxes a struct.
        return push as Action<IntPtr, T> ?? ((l, value) => LuaValues.PushAny(l, value));
    }
}
