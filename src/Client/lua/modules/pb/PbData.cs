using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>Arguments the pb functions share: data given as a string, a buffer or a slice, and byte ranges.</summary>
internal static class PbData
{
    /// <summary>The bytes of a string, a buffer's content or a slice's unread view; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> Span(Lua state, int index, string function)
    {
        if (state.Type(index) == LuaType.String)
        {
            return LuaStrings.Span(state, index);
        }

        if (TrySpan(state, index, out var bytes))
        {
            return bytes;
        }

        throw LuaArgs.Expected(state, index, function, "string");
    }

    public static bool TrySpan(Lua state, int index, out ReadOnlySpan<byte> bytes)
    {
        if ((LuaType)LuaFast.lua_type(state.Handle, index) == LuaType.String)
        {
            bytes = ModuleNative.StringSpan(state.Handle, index);
            return true;
        }
        if (PbObjects.Get<PbWriter>(state, index, PbBufferModule.Kind) is { } buffer)
        {
            bytes = buffer.Written;
            return true;
        }
        if (PbObjects.Get<PbSlice>(state, index, PbSliceModule.Kind) is { } slice)
        {
            bytes = slice.Remaining;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>
    /// The range [i, j] of a sequence of <paramref name="length"/> bytes from the optional 1-based, inclusive
    /// arguments at <paramref name="index"/> (negative counts from the end), as offset and count.
    /// </summary>
    public static (int Offset, int Count) Range(Lua state, int index, string function, int length)
    {
        var i = LuaArgs.OptionalInteger(state, index, function, 1);
        var j = LuaArgs.OptionalInteger(state, index + 1, function, -1);
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }

        if (i > j)
        {
            return (0, 0);
        }

        return ((int)i - 1, (int)(j - i + 1));
    }

    /// <summary>Bytes as uppercase hexadecimal pairs separated by spaces.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return "";
        }

        var text = new char[bytes.Length * 3 - 1];
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
            {
                text[i * 3 - 1] = ' ';
            }

            text[i * 3] = "0123456789ABCDEF"[bytes[i] >> 4];
            text[i * 3 + 1] = "0123456789ABCDEF"[bytes[i] & 0xF];
        }
        return new string(text);
    }

    /// <summary>Hexadecimal digits read in pairs; anything else (spaces) is skipped, as is a last unpaired digit.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        var pending = -1;
        foreach (var c in text)
        {
            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                continue;
            }

            if (pending < 0)
            {
                pending = digit;
            }
            else
            {
                bytes.Add((byte)(pending << 4 | digit));
                pending = -1;
            }
        }
        return bytes.ToArray();
    }
}
