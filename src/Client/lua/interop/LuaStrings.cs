using System.Text;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>Lua strings as UTF-8 text or raw bytes, without KeraLua's configurable encoding and without copies where avoidable.</summary>
public static unsafe class LuaStrings
{
    /// <summary>Pushes text as UTF-8.</summary>
    public static void Push(Lua state, string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var length = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max));
            LuaNative.lua_pushlstring(state.Handle, buffer, (nuint)length);
            return;
        }
        Push(state, (ReadOnlySpan<byte>)Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Pushes bytes as a Lua string.</summary>
    public static void Push(Lua state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* data = bytes)
        {
            byte dummy = 0;
            LuaNative.lua_pushlstring(state.Handle, data == null ? &dummy : data, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>, valid while that value stays on the stack. Only call on
    /// a value whose type is string (numbers would be converted in place).
    /// </summary>
    public static ReadOnlySpan<byte> Span(Lua state, int index)
    {
        var data = LuaNative.lua_tolstring(state.Handle, index, out var length);
        return data == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(data, checked((int)length));
    }

    /// <summary>The string at <paramref name="index"/> decoded as UTF-8 (invalid sequences become U+FFFD).</summary>
    public static string Read(Lua state, int index) => Encoding.UTF8.GetString(Span(state, index));
}
