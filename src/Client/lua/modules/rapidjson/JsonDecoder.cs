/*
 * Decodes one JSON document by recursive descent, leaving a single value on the Lua stack.
 * TryDecode pushes the shared markers, then ReadValue dispatches on the current token, and
 * ReadObject and ReadArray call it again for their contents. The reader is a mutable struct and is
 * passed by reference so that all levels advance the same position. The fields hold the state of
 * the running decode, so an instance can serve only one decode at a time.
 */
using System.Buffers;
using System.Text.Json;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// Reads JSON text into Lua values with <see cref="Utf8JsonReader"/>. Numbers without fraction or exponent
/// that fit 64 bits become integers, all others floats; null becomes the module's null value; objects and arrays
/// get their marker metatables. A failure is described with the byte offset where reading stopped.
/// </summary>
internal sealed class JsonDecoder
{
    /// <summary>
    /// Deeper nesting makes the reader throw a JsonException, which also bounds the recursion of
    /// ReadValue.
    /// </summary>
    private const int MaxDepth = 1000;

    // Set for each decode: decoders are kept by the state's JsonWriters and reused.
    private Lua _state = null!;
    private IntPtr _l;
    private byte[] _scratch = new byte[256];
    /// <summary>
    /// Absolute stack slots of the null value and the two metatables; they stay valid while values
    /// are pushed above them.
    /// </summary>
    private int _null;
    private int _objectMeta;
    private int _arrayMeta;
    private LuaStackRoom _room;

    /// <summary>The size of the buffer kept for escaped strings.</summary>
    public int ScratchSize => _scratch.Length;

    /// <summary>Pushes the decoded value and returns true, or pushes nothing and describes the failure.</summary>
    public bool TryDecode(Lua state, ReadOnlySpan<byte> text, out string? error)
    {
        _state = state;
        _l = state.Handle;
        _room.Reset();
        var top = LuaFast.lua_gettop(_l);
        _null = JsonModule.PushMarkers(_state);
        _objectMeta = _null + 1;
        _arrayMeta = _null + 2;
        // Also true for zero-length text. Caught here because the reader would otherwise throw
        // with its own wording.
        if (text.IndexOfAnyExcept(" \t\r\n"u8) < 0)
        {
            error = Describe("The document is empty.", text.Length);
            _state.SetTop(top);
            return false;
        }
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read())
            {
                error = Describe("The document is empty.", 0);
                _state.SetTop(top);
                return false;
            }
            ReadValue(ref reader);
            // Reading past the root makes the reader check the rest: trailing white space gives
            // false, anything else ends in a JsonException.
            if (reader.Read())
            {
                throw new JsonException("The document root must not be followed by other values.");
            }
        }
        catch (JsonException failure)
        {
            // The exception thrown by hand above carries no line or column, so Offset falls back
            // to the bytes consumed.
            error = Describe(Clean(failure.Message), Offset(text, failure.LineNumber, failure.BytePositionInLine, reader.BytesConsumed));
            _state.SetTop(top);
            return false;
        }
        catch (DecodeFailure failure)
        {
            // These failures concern a token the reader had accepted, so the start of that token
            // is reported.
            error = Describe(failure.Message, (int)reader.TokenStartIndex);
            _state.SetTop(top);
            return false;
        }
        // Moves the result into the first slot above the old top, then cuts off the markers left
        // above it.
        _state.Replace(top + 1);
        _state.SetTop(top + 1);
        error = null;
        return true;
    }

    /// <summary>The byte offset of a reader failure, from its line and position in that line.</summary>
    private static int Offset(ReadOnlySpan<byte> text, long? line, long? column, long consumed)
    {
        if (line == null || column == null)
        {
            return (int)Math.Min(consumed, text.Length);
        }

        var start = 0;
        for (long l = 0; l < line && start < text.Length; l++)
        {
            var next = text[start..].IndexOf((byte)'\n');
            if (next < 0)
            {
                break;
            }

            start += next + 1;
        }
        return (int)Math.Min(start + column.Value, text.Length);
    }

    private static string Describe(string message, int offset) => $"{message} ({offset})";

    /// <summary>Drops the reader's line/column suffix; the byte offset follows instead.</summary>
    private static string Clean(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at >= 0 ? message[..at].TrimEnd() : message;
    }

    /// <summary>
    /// Expects the reader on the first token of a value, pushes exactly one Lua value, and leaves
    /// the reader on the value's last token.
    /// </summary>
    private void ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                ReadObject(ref reader);
                break;
            case JsonTokenType.StartArray:
                ReadArray(ref reader);
                break;
            case JsonTokenType.String:
                PushString(ref reader);
                break;
            case JsonTokenType.Number:
                PushNumber(ref reader);
                break;
            case JsonTokenType.True:
                LuaFast.lua_pushboolean(_l, (true) ? 1 : 0);
                break;
            case JsonTokenType.False:
                LuaFast.lua_pushboolean(_l, (false) ? 1 : 0);
                break;
            case JsonTokenType.Null:
                // A Lua table can't store nil, so a marker keeps null members and elements
                // present.
                ModuleNative.lua_pushvalue(_l, _null);
                break;
            default:
                throw new DecodeFailure($"Unexpected {reader.TokenType}.");
        }
    }

    private void Reserve()
    {
        // Open containers keep their table, and objects also a key, on the stack while a child is
        // read, so room is needed anew at each nesting level.
        if (!_room.TryReserve(_state, 6))
        {
            throw new DecodeFailure("Out of Lua stack space.");
        }
    }

    private void ReadObject(ref Utf8JsonReader reader)
    {
        Reserve();
        _state.NewTable();
        var table = LuaFast.lua_gettop(_l);
        ModuleNative.lua_pushvalue(_l, _objectMeta);
        _state.SetMetaTable(table);
        // Truncated text can't end this loop quietly: the reader was given the text as complete
        // and throws when it breaks off.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            PushString(ref reader);
            reader.Read();
            ReadValue(ref reader);
            // Pops key and value. With a duplicate name the later member overwrites the earlier
            // one.
            _state.RawSet(table);
        }
    }

    private void ReadArray(ref Utf8JsonReader reader)
    {
        Reserve();
        _state.NewTable();
        var table = LuaFast.lua_gettop(_l);
        ModuleNative.lua_pushvalue(_l, _arrayMeta);
        _state.SetMetaTable(table);
        long n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            ReadValue(ref reader);
            _state.RawSetInteger(table, ++n);
        }
    }

    private void PushString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            LuaStrings.Push(_state, reader.ValueSpan);
            return;
        }
        var needed = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        if (_scratch.Length < needed)
        {
            _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        }

        int written;
        try
        {
            written = reader.CopyString(_scratch);
        }
        catch (InvalidOperationException failure)
        {
            throw new DecodeFailure("Invalid escape in string: " + failure.Message);
        }
        LuaStrings.Push(_state, _scratch.AsSpan(0, written));
    }

    private void PushNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        var isFloat = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        // 9223372036854775808 has no fraction but exceeds a signed 64-bit integer, so it falls
        // through and becomes a float; 1e2 does so because of its exponent.
        if (!isFloat && reader.TryGetInt64(out var integer))
        {
            LuaFast.lua_pushinteger(_l, integer);
            return;
        }
        // An overlarge number such as 1e999 may parse as infinity instead of failing, hence the
        // second test.
        if (!reader.TryGetDouble(out var value) || !double.IsFinite(value))
        {
            throw new DecodeFailure("Number too big to be stored in double.");
        }

        LuaFast.lua_pushnumber(_l, value);
    }

    /// <summary>
    /// A type of its own lets TryDecode tell these failures from the reader's and choose the offset
    /// accordingly.
    /// </summary>
    private sealed class DecodeFailure(string message) : Exception(message);
}
