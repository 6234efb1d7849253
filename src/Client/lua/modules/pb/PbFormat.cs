/*
 * Packs and unpacks single wire values under the control of a format string, without a schema.
 * Pack walks the letters and advances through the Lua arguments, leaving value letters to
 * PackValue; Unpack walks them against a slice's cursor and pushes results, leaving value letters
 * to UnpackValue. Grouping and cursor letters are handled in the two loops, and a letter known to
 * only one direction raises in the other. Integer and Number convert arguments for both.
 */
using System.Globalization;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The format letters of <c>buffer:pack</c> and <c>slice:unpack</c>: one letter per wire value (v varint,
/// d/q fixed32/64, s length-delimited, c raw bytes, b bool, f/F float/double, i/j/u int32/sint32/uint32,
/// x/y fixed32/sfixed32, I/J/U int64/sint64/uint64, X/Y fixed64/sfixed64), with "(...)" nesting a
/// length-delimited body and "#" inserting a length when packing, and "@", "*", "+" moving the cursor when unpacking.
/// </summary>
internal static class PbFormat
{
    /// <summary>Packs the arguments from <paramref name="arg"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(Lua state, PbWriter writer, string format, int arg, string function)
    {
        // Holds what BeginLength returned for each "(" still open, innermost on top, so that each
        // ")" closes the latest one.
        var open = new Stack<int>();
        foreach (var letter in format)
        {
            // The continue statements go on to the next letter, past PackValue and its arg++. A
            // letter handled here must therefore advance arg itself if it takes an argument;
            // blanks and parentheses take none.
            switch (letter)
            {
                case ' ':
                    continue;
                case '(':
                    open.Push(writer.BeginLength());
                    continue;
                case ')':
                    if (open.Count == 0)
                    {
                        throw new LuaScriptException($"{function}: unbalanced ')' in format");
                    }

                    writer.EndLength(open.Pop());
                    continue;
                case '#':
                {
                    var offset = Integer(state, arg, function);
                    // The offset is 1-based. Length + 1 is allowed and means the end of the
                    // buffer, where the inserted length is 0.
                    if (offset < 1 || offset > writer.Length + 1)
                        {
                            throw LuaArgs.Bad(arg, function, $"offset {offset} out of the buffer");
                        }

                        // Puts the count of bytes from the offset to the end in front of them.
                        // With 10 bytes and offset 4, the varint 7 goes in at index 3.
                        writer.InsertVarint((int)offset - 1, (ulong)(writer.Length - (offset - 1)));
                    arg++;
                    continue;
                }
            }
            PackValue(state, writer, letter, arg, function);
            arg++;
        }
        if (open.Count > 0)
        {
            throw new LuaScriptException($"{function}: unbalanced '(' in format");
        }
    }

    /// <summary>
    /// Writes one argument with no tag. Letters that differ only in how the bits are read share a
    /// case, since signed and unsigned forms give the same bytes.
    /// </summary>
    private static void PackValue(Lua state, PbWriter writer, char letter, int arg, string function)
    {
        switch (letter)
        {
            case 'v': case 'I': case 'U': writer.WriteVarint((ulong)Integer(state, arg, function)); break;
            // Keeps the low 32 bits and extends the sign, so -1 takes ten bytes. The "u" case
            // extends with zeros, so -1 becomes 4294967295 in five bytes.
            case 'i': writer.WriteVarint((ulong)(long)(int)Integer(state, arg, function)); break;
            case 'u': writer.WriteVarint((uint)Integer(state, arg, function)); break;
            case 'j': writer.WriteVarint(ZigZag32((int)Integer(state, arg, function))); break;
            case 'J': writer.WriteVarint(ZigZag64(Integer(state, arg, function))); break;
            // Follows Lua truthiness: nil, false and a missing argument give 0, and anything else,
            // the number 0 included, gives 1.
            case 'b': writer.WriteVarint(state.ToBoolean(arg) ? 1UL : 0UL); break;
            case 'd': case 'x': case 'y': writer.WriteFixed32((uint)Integer(state, arg, function)); break;
            case 'q': case 'X': case 'Y': writer.WriteFixed64((ulong)Integer(state, arg, function)); break;
            case 'f': writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(state, arg, function))); break;
            case 'F': writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(state, arg, function))); break;
            case 's': writer.WriteBytes(PbData.Span(state, arg, function)); break;
            case 'c': writer.WriteRaw(PbData.Span(state, arg, function)); break;
            default: throw new LuaScriptException($"{function}: invalid format letter '{letter}'");
        }
    }

    /// <summary>
    /// Reads values from the slice's view as <paramref name="format"/> says and pushes them; stops at the first
    /// value the view does not hold in full (leaving the cursor before it). Returns how many values were pushed.
    /// </summary>
    public static int Unpack(Lua state, PbSlice slice, string format, int arg, string function)
    {
        var pushed = 0;
        foreach (var letter in format)
        {
            // Checked for each letter because the format's length, and so the number of results,
            // is up to the caller.
            if (!state.CheckStack(2))
            {
                throw new LuaScriptException($"{function}: too many results");
            }

            switch (letter)
            {
                case ' ':
                    continue;
                case '@':
                    // Position and Start are 0-based offsets into Data, while scripts see 1-based
                    // positions within the view. With Start 10 and Position 12 this pushes 3, and
                    // "*" given 3 returns to the same place.
                    state.PushInteger(slice.Position - slice.Start + 1);
                    pushed++;
                    continue;
                case '*':
                    slice.Position = Clamp(slice, slice.Start + Integer(state, arg++, function) - 1);
                    continue;
                case '+':
                    slice.Position = Clamp(slice, slice.Position + Integer(state, arg++, function));
                    continue;
                case 'c':
                {
                    var count = Integer(state, arg++, function);
                    // A negative count ends the unpacking just as one beyond the view does; the
                    // results pushed so far are still returned.
                    if (count < 0 || count > slice.End - slice.Position)
                        {
                            return pushed;
                        }

                        LuaStrings.Push(state, slice.Data.Slice(slice.Position, (int)count));
                    slice.Position += (int)count;
                    pushed++;
                    continue;
                }
            }
            if (!UnpackValue(state, slice, letter, function))
            {
                return pushed;
            }

            pushed++;
        }
        return pushed;
    }

    /// <summary>
    /// Limits a cursor move to the view instead of raising. End itself is allowed and leaves
    /// nothing to read.
    /// </summary>
    private static int Clamp(PbSlice slice, long position) => (int)Math.Clamp(position, slice.Start, slice.End);

    private static bool UnpackValue(Lua state, PbSlice slice, char letter, string function)
    {
        // Cut off at End but not at Start, so the cursor indexes it directly and reads cannot run
        // past the view.
        var view = slice.Data[..slice.End];
        // Reading advances this copy. The slice's cursor is set only after success, so a value cut
        // short leaves it where it was.
        var at = slice.Position;
        switch (letter)
        {
            case 'v': case 'i': case 'u': case 'j': case 'J': case 'b': case 'I': case 'U':
            {
                if (!PbReader.TryReadVarint(view, ref at, out var raw))
                    {
                        return false;
                    }

                    switch (letter)
                {
                    // Takes the low 32 bits as signed, so the ten-byte form of -1 comes back as
                    // -1. The "u" case reads the same bits as 4294967295.
                    case 'i': state.PushInteger((int)raw); break;
                    case 'u': state.PushInteger((uint)raw); break;
                    // Undoes ZigZag: the lowest bit is the sign, and negating it gives a mask of
                    // all ones or zeros. For raw 3 this is 1 ^ -1 = -2.
                    case 'j': state.PushInteger((int)((uint)raw >> 1) ^ -(int)(raw & 1)); break;
                    case 'J': state.PushInteger((long)(raw >> 1) ^ -(long)(raw & 1)); break;
                    case 'b': state.PushBoolean(raw != 0); break;
                    // Lua integers are signed, so "v", "I" and "U" show a value of 2^63 or more as
                    // a negative number with the same bits.
                    default: state.PushInteger((long)raw); break;
                }
                break;
            }
            case 'd': case 'x': case 'y': case 'f':
            {
                if (!PbReader.TryReadFixed32(view, ref at, out var raw))
                    {
                        return false;
                    }

                    if (letter == 'f')
                    {
                        state.PushNumber(BitConverter.UInt32BitsToSingle(raw));
                    }
                    else
                    {
                        // Only "y" extends the sign: the bytes FF FF FF FF give -1 for "y" and
                        // 4294967295 for "d" and "x".
                        state.PushInteger(letter == 'y' ? (int)raw : raw);
                    }

                    break;
            }
            case 'q': case 'X': case 'Y': case 'F':
            {
                if (!PbReader.TryReadFixed64(view, ref at, out var raw))
                    {
                        return false;
                    }

                    if (letter == 'F')
                    {
                        state.PushNumber(BitConverter.UInt64BitsToDouble(raw));
                    }
                    else
                    {
                        state.PushInteger((long)raw);
                    }

                    break;
            }
            case 's':
            {
                if (!PbReader.TryReadLength(view, ref at, out var length))
                    {
                        return false;
                    }

                    // TryReadLength has moved the local cursor past the prefix, so the body starts
                    // there; it still has to be skipped.
                    LuaStrings.Push(state, view.Slice(at, length));
                at += length;
                break;
            }
            default:
                throw new LuaScriptException($"{function}: invalid format letter '{letter}'");
        }
        slice.Position = at;
        return true;
    }

    /// <summary>
    /// The result fits in 32 bits, since the cast to uint comes before the widening: int.MinValue
    /// gives 4294967295, not a sign-extended 64-bit value.
    /// </summary>
    public static ulong ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    /// <summary>An integer argument: a Lua integer, an integral float, or a decimal or hexadecimal string ("#" prefix allowed).</summary>
    public static long Integer(Lua state, int index, string function)
    {
        switch (state.Type(index))
        {
            case LuaType.Number:
                if (state.IsInteger(index))
                {
                    return state.ToInteger(index);
                }

                var value = state.ToNumber(index);
                // Whole numbers from -2^63 to below 2^64 pass; those from 2^63 on are cast through
                // ulong, which keeps their bits and makes the result negative.
                if (Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 1.8446744073709552e19)
                {
                    return value >= 9.2233720368547758e18 ? (long)(ulong)value : (long)value;
                }

                throw LuaArgs.Bad(index, function, "number has no integer representation");
            case LuaType.String:
                // Parsed as unsigned whatever the letter, so "18446744073709551615" is accepted
                // and returned as -1; negative text works too.
                if (PbEncoder.TryParseInteger(LuaStrings.Read(state, index).Trim(), true, out var parsed))
                {
                    return parsed;
                }

                throw LuaArgs.Bad(index, function, "integer expected, got string");
            default:
                throw LuaArgs.Expected(state, index, function, "integer");
        }
    }

    public static double Number(Lua state, int index, string function)
    {
        // Tests the Lua type first so that strings are parsed by the invariant .NET rules below
        // and not by Lua's own conversion.
        if (state.Type(index) == LuaType.Number)
        {
            return state.ToNumber(index);
        }

        if (state.Type(index) == LuaType.String
            && double.TryParse(LuaStrings.Read(state, index), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        throw LuaArgs.Expected(state, index, function, "number");
    }
}
