using System.Buffers;
using System.Globalization;
using System.Text.Json;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// Writes a Lua value as JSON. A table is an array when marked so, or when its keys are exactly 1..n (n &gt; 0);
/// otherwise an object, whose number keys are written as text. Floats keep a fraction or exponent so they read
/// back as floats. Raw table access only, so no script code runs.
/// </summary>
internal sealed class JsonEncoder
{
    private readonly Lua _state;
    private readonly IntPtr _l;
    private readonly JsonEncodeOptions _options;
    private readonly ArrayBufferWriter<byte> _output = new(256);
    private readonly Utf8JsonWriter _writer;
    // Where the encoder is, for error messages: an object key or an array index, formatted only on failure.
    private readonly List<(byte[]? Key, long Index)> _path = new();

    public JsonEncoder(Lua state, JsonEncodeOptions options)
    {
        _state = state;
        _l = state.Handle;
        _options = options;
        _writer = new Utf8JsonWriter(_output, new JsonWriterOptions
        {
            Indented = options.Pretty,
            IndentSize = 4,
            NewLine = "\n",
            Encoder = JsonTextEncoder.Instance,
            MaxDepth = options.MaxDepth + 2,
        });
    }

    public byte[] Encode(int index)
    {
        WriteValue(_state.AbsIndex(index), 0);
        _writer.Flush();
        return _output.WrittenSpan.ToArray();
    }

    private void WriteValue(int index, int depth)
    {
        switch ((LuaType)LuaFast.lua_type(_l, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                _writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                _writer.WriteBooleanValue((LuaFast.lua_toboolean(_l, index) != 0));
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                WriteString(index, false);
                break;
            case LuaType.Table:
                WriteTable(index, depth);
                break;
            case LuaType.Function when IsNull(index):
                _writer.WriteNullValue();
                break;
            case var other:
                throw Failure($"a {_state.TypeName(other)} value can't be encoded");
        }
    }

    private bool IsNull(int index)
    {
        JsonModule.PushRegistry(_state, JsonModule.NullKey);
        var same = _state.RawEqual(index, -1);
        LuaFast.Pop(_l, 1);
        return same;
    }

    private void WriteNumber(int index)
    {
        if ((LuaFast.lua_isinteger(_l, index) != 0))
        {
            _writer.WriteNumberValue(LuaFast.lua_tointegerx(_l, index, IntPtr.Zero));
            return;
        }
        var value = LuaFast.lua_tonumberx(_l, index, IntPtr.Zero);
        if (!double.IsFinite(value))
        {
            throw Failure($"the number {value.ToString(CultureInfo.InvariantCulture)} has no JSON form");
        }

        _writer.WriteRawValue(FormatFloat(value), skipInputValidation: true);
    }

    internal static string FormatFloat(double value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var exponent = text.IndexOf('E');
        if (exponent >= 0)
        {
            return text[..exponent] + "e" + int.Parse(text.AsSpan(exponent + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        return text.Contains('.') ? text : text + ".0";
    }

    private void WriteString(int index, bool asName)
    {
        var bytes = LuaStrings.Span(_state, index);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw Failure(asName ? "a key is not valid UTF-8" : "a string is not valid UTF-8");
        }

        try
        {
            if (asName)
            {
                _writer.WritePropertyName(bytes);
            }
            else
            {
                _writer.WriteStringValue(bytes);
            }
        }
        catch (ArgumentException)
        {
            throw Failure("a string is not valid UTF-8");
        }
    }

    private void WriteTable(int table, int depth)
    {
        if (depth >= _options.MaxDepth)
        {
            throw Failure($"tables nested deeper than {_options.MaxDepth} (does a table contain itself?)");
        }

        if (!_state.CheckStack(6))
        {
            throw Failure("out of Lua stack space");
        }

        var kind = JsonModule.JsonTypeOf(_state, table);
        var length = kind == "object" ? 0 : ArrayLength(table, kind == "array");
        if (kind == "array" || length > 0 || (kind == null && length == 0 && _options.EmptyTableAsArray && IsEmpty(table)))
        {
            WriteArray(table, Math.Max(length, 0), depth);
        }
        else
        {
            WriteObject(table, depth);
        }
    }

    /// <summary>
    /// The n of a table whose keys are exactly 1..n; -1 when it has other keys. A marked array counts up to its
    /// raw length and ignores other keys.
    /// </summary>
    private long ArrayLength(int table, bool marked)
    {
        var length = (long)LuaFast.lua_rawlen(_l, table);
        if (marked)
        {
            return length;
        }

        long count = 0;
        _state.PushNil();
        while (_state.Next(table))
        {
            LuaFast.Pop(_l, 1);
            if (!(LuaFast.lua_isinteger(_l, -1) != 0) || (LuaType)LuaFast.lua_type(_l, -1) != LuaType.Number)
            {
                LuaFast.Pop(_l, 1);
                return -1;
            }
            var key = LuaFast.lua_tointegerx(_l, -1, IntPtr.Zero);
            if (key < 1 || key > length)
            {
                LuaFast.Pop(_l, 1);
                return -1;
            }
            count++;
        }
        return count == length ? length : -1;
    }

    private bool IsEmpty(int table)
    {
        _state.PushNil();
        if (!_state.Next(table))
        {
            return true;
        }

        LuaFast.Pop(_l, 2);
        return false;
    }

    private void WriteArray(int table, long length, int depth)
    {
        _writer.WriteStartArray();
        for (long i = 1; i <= length; i++)
        {
            LuaFast.lua_rawgeti(_l, table, i);
            _path.Add((null, i));
            WriteValue(LuaFast.lua_gettop(_l), depth + 1);
            _path.RemoveAt(_path.Count - 1);
            LuaFast.Pop(_l, 1);
        }
        _writer.WriteEndArray();
    }

    private void WriteObject(int table, int depth)
    {
        _writer.WriteStartObject();
        if (_options.SortKeys)
        {
            var keys = new List<byte[]>();
            _state.PushNil();
            while (_state.Next(table))
            {
                LuaFast.Pop(_l, 1);
                _state.PushCopy(-1);
                keys.Add(KeyBytes());
                LuaFast.Pop(_l, 1);
            }
            keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (var key in keys)
            {
                LuaStrings.Push(_state, key);
                var keyType = _state.RawGet(table);
                if (keyType == LuaType.Nil)
                {
                    // Written from a number key: read it back by that number.
                    LuaFast.Pop(_l, 1);
                    PushNumberKey(key);
                    _state.RawGet(table);
                }
                WriteMember(key, depth);
                LuaFast.Pop(_l, 1);
            }
        }
        else
        {
            _state.PushNil();
            while (_state.Next(table))
            {
                _state.PushCopy(-2);
                var key = KeyBytes();
                LuaFast.Pop(_l, 1);
                WriteMember(key, depth);
                LuaFast.Pop(_l, 1);
            }
        }
        _writer.WriteEndObject();
    }

    private void WriteMember(byte[] key, int depth)
    {
        if (!System.Text.Unicode.Utf8.IsValid(key))
        {
            throw Failure("a key is not valid UTF-8");
        }

        try
        {
            _writer.WritePropertyName(key);
        }
        catch (ArgumentException)
        {
            throw Failure("a key is not valid UTF-8");
        }
        _path.Add((key, 0));
        WriteValue(LuaFast.lua_gettop(_l), depth + 1);
        _path.RemoveAt(_path.Count - 1);
    }

    private void PushNumberKey(byte[] key)
    {
        var text = System.Text.Encoding.UTF8.GetString(key);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            _state.PushInteger(integer);
        }
        else
        {
            _state.PushNumber(double.Parse(text, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The text of the key copy on top of the stack.</summary>
    private byte[] KeyBytes()
    {
        switch ((LuaType)LuaFast.lua_type(_l, -1))
        {
            case LuaType.String:
                return LuaStrings.Span(_state, -1).ToArray();
            case LuaType.Number:
                var text = (LuaFast.lua_isinteger(_l, -1) != 0)
                    ? LuaFast.lua_tointegerx(_l, -1, IntPtr.Zero).ToString(CultureInfo.InvariantCulture)
                    : FormatFloat(LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero));
                return System.Text.Encoding.UTF8.GetBytes(text);
            case var other:
                throw Failure($"a table key of type {_state.TypeName(other)} can't be encoded");
        }
    }

    private LuaScriptException Failure(string detail)
    {
        var place = new System.Text.StringBuilder();
        foreach (var (key, index) in _path)
        {
            if (key == null)
            {
                place.Append('[').Append(index).Append(']');
            }
            else
            {
                place.Append(place.Length > 0 ? "." : "").Append(System.Text.Encoding.UTF8.GetString(key));
            }
        }
        var where = place.Length == 0 ? "" : $" at '{place}'";
        return new LuaScriptException($"rapidjson.encode: {detail}{where}");
    }
}
