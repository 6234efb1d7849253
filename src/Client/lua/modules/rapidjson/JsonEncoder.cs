using System.Globalization;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// Writes a Lua value as JSON. A table is an array when marked so, or when its keys are exactly 1..n (n &gt; 0);
/// otherwise an object, whose number keys are written as text (a number key whose text another key of the table
/// has already is an error, not a duplicate member). Floats keep a fraction or exponent so they read back as
/// floats. Raw table access only, so no script code runs; objects are walked from a copy of their pairs.
/// </summary>
internal sealed class JsonEncoder
{
    private readonly Lua _state;
    private readonly IntPtr _l;
    private readonly JsonEncodeOptions _options;
    private readonly JsonTextWriter _writer;
    // Where the encoder is, for error messages: an object key (its text, or the stack slot of the key string) or
    // an array index, formatted only on failure.
    private readonly List<(byte[]? Key, int KeySlot, long Index)> _path = new();
    // Stack slots of the null value, the two marker metatables and the "__jsontype" key, pushed once per encode.
    private int _null;
    private int _objectMeta;
    private int _arrayMeta;
    private int _typeKey;

    public JsonEncoder(Lua state, JsonEncodeOptions options, JsonTextWriter writer)
    {
        _state = state;
        _l = state.Handle;
        _options = options;
        _writer = writer;
    }

    public ReadOnlySpan<byte> Encode(int index)
    {
        var value = _state.AbsIndex(index);
        if (!_state.CheckStack(8))
        {
            throw Failure("out of Lua stack space");
        }

        _null = JsonModule.PushMarkers(_state);
        _objectMeta = _null + 1;
        _arrayMeta = _null + 2;
        LuaStrings.Push(_state, "__jsontype"u8);
        _typeKey = LuaFast.lua_gettop(_l);
        WriteValue(value, 0);
        LuaFast.lua_settop(_l, _null - 1);
        return _writer.Written;
    }

    private void WriteValue(int index, int depth)
    {
        switch ((LuaType)LuaFast.lua_type(_l, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                _writer.Null();
                break;
            case LuaType.Boolean:
                _writer.Boolean(LuaFast.lua_toboolean(_l, index) != 0);
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                WriteString(index);
                break;
            case LuaType.Table:
                WriteTable(index, depth);
                break;
            case LuaType.Function when ModuleNative.lua_rawequal(_l, index, _null) != 0:
                _writer.Null();
                break;
            case var other:
                throw Failure($"a {_state.TypeName(other)} value can't be encoded");
        }
    }

    private void WriteNumber(int index)
    {
        if (LuaFast.lua_isinteger(_l, index) != 0)
        {
            _writer.Integer(LuaFast.lua_tointegerx(_l, index, IntPtr.Zero));
            return;
        }
        var value = LuaFast.lua_tonumberx(_l, index, IntPtr.Zero);
        if (!double.IsFinite(value))
        {
            throw Failure($"the number {value.ToString(CultureInfo.InvariantCulture)} has no JSON form");
        }

        _writer.Float(value);
    }

    private void WriteString(int index)
    {
        var bytes = ModuleNative.StringSpan(_l, index);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw Failure("a string is not valid UTF-8");
        }

        _writer.String(bytes);
    }

    private void WriteTable(int table, int depth)
    {
        if (depth >= _options.MaxDepth)
        {
            throw Failure($"tables nested deeper than {_options.MaxDepth} (does a table contain itself?)");
        }

        if (!_state.CheckStack(8))
        {
            throw Failure("out of Lua stack space");
        }

        var kind = KindOf(table);
        var length = kind == Kind.Object ? 0 : ArrayLength(table, kind == Kind.Array);
        if (kind == Kind.Array || length > 0 || (kind == Kind.None && length == 0 && _options.EmptyTableAsArray && IsEmpty(table)))
        {
            WriteArray(table, Math.Max(length, 0), depth);
        }
        else
        {
            WriteObject(table, depth);
        }
    }

    private enum Kind { None, Object, Array }

    /// <summary>The kind the table's metatable marks: the shared markers by identity, others by <c>__jsontype</c>.</summary>
    private Kind KindOf(int table)
    {
        if (ModuleNative.lua_getmetatable(_l, table) == 0)
        {
            return Kind.None;
        }

        Kind kind;
        if (ModuleNative.lua_rawequal(_l, -1, _objectMeta) != 0)
        {
            kind = Kind.Object;
        }
        else if (ModuleNative.lua_rawequal(_l, -1, _arrayMeta) != 0)
        {
            kind = Kind.Array;
        }
        else
        {
            ModuleNative.lua_pushvalue(_l, _typeKey);
            kind = Kind.None;
            if ((LuaType)LuaFast.lua_rawget(_l, -2) == LuaType.String)
            {
                var text = ModuleNative.StringSpan(_l, -1);
                kind = text.SequenceEqual("object"u8) ? Kind.Object : text.SequenceEqual("array"u8) ? Kind.Array : Kind.None;
            }
            LuaFast.Pop(_l, 1);
        }
        LuaFast.Pop(_l, 1);
        return kind;
    }

    /// <summary>
    /// The n of a table whose keys are exactly 1..n; -1 when it has other keys. A marked array counts up to its
    /// raw length and ignores other keys.
    /// </summary>
    // The walk calls nothing that allocates between two steps, so no finalizer can change the table under it.
    private long ArrayLength(int table, bool marked)
    {
        var length = (long)LuaFast.lua_rawlen(_l, table);
        if (marked)
        {
            return length;
        }

        long count = 0;
        ModuleNative.lua_pushnil(_l);
        while (ModuleNative.lua_next(_l, table) != 0)
        {
            LuaFast.Pop(_l, 1);
            if (LuaFast.lua_isinteger(_l, -1) == 0)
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
        ModuleNative.lua_pushnil(_l);
        if (ModuleNative.lua_next(_l, table) == 0)
        {
            return true;
        }

        LuaFast.Pop(_l, 2);
        return false;
    }

    private void WriteArray(int table, long length, int depth)
    {
        _writer.StartArray();
        for (long i = 1; i <= length; i++)
        {
            LuaFast.lua_rawgeti(_l, table, i);
            _path.Add((null, 0, i));
            WriteValue(LuaFast.lua_gettop(_l), depth + 1);
            _path.RemoveAt(_path.Count - 1);
            LuaFast.Pop(_l, 1);
        }
        _writer.EndArray();
    }

    private void WriteObject(int table, int depth)
    {
        _writer.StartObject();
        // From a copy of the pairs: a finalizer run by an allocation below may rebuild the table mid-walk.
        var pairs = LuaPairs.Take(_l, table);
        if (_options.SortKeys || HasNumberKey(pairs))
        {
            WriteOrderedMembers(pairs, depth);
        }
        else
        {
            WriteMembers(pairs, depth);
        }

        pairs.Release();
        _writer.EndObject();
    }

    private bool HasNumberKey(LuaPairs pairs)
    {
        for (var i = 0; i < pairs.Count; i++)
        {
            if (pairs.KeyType(i) == LuaType.Number)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>String keys in table order, written straight from the key strings the copy holds.</summary>
    private void WriteMembers(LuaPairs pairs, int depth)
    {
        for (var i = 0; i < pairs.Count; i++)
        {
            pairs.Push(i);
            var key = LuaFast.lua_gettop(_l) - 1;
            if ((LuaType)LuaFast.lua_type(_l, key) != LuaType.String)
            {
                throw Failure($"a table key of type {_state.TypeName((LuaType)LuaFast.lua_type(_l, key))} can't be encoded");
            }

            var bytes = ModuleNative.StringSpan(_l, key);
            if (!System.Text.Unicode.Utf8.IsValid(bytes))
            {
                throw Failure("a key is not valid UTF-8");
            }

            _writer.Key(bytes);
            _path.Add((null, key, 0));
            WriteValue(key + 1, depth + 1);
            _path.RemoveAt(_path.Count - 1);
            LuaFast.Pop(_l, 2);
        }
    }

    /// <summary>Keys as text first, sorted when asked (and checked for number keys colliding with string keys).</summary>
    private void WriteOrderedMembers(LuaPairs pairs, int depth)
    {
        var numberKeys = false;
        var keys = new (byte[] Key, int Pair)[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
        {
            pairs.Push(i);
            LuaFast.Pop(_l, 1);
            numberKeys |= (LuaType)LuaFast.lua_type(_l, -1) == LuaType.Number;
            keys[i] = (KeyBytes(), i);
            LuaFast.Pop(_l, 1);
        }
        SortAndCheck(keys, numberKeys);
        foreach (var (key, pair) in keys)
        {
            pairs.Push(pair);
            _writer.Key(key);
            _path.Add((key, 0, 0));
            WriteValue(LuaFast.lua_gettop(_l), depth + 1);
            _path.RemoveAt(_path.Count - 1);
            LuaFast.Pop(_l, 2);
        }
    }

    /// <summary>Sorts the keys by their bytes (when asked, else only to find equal ones) and refuses equal texts.</summary>
    private void SortAndCheck((byte[] Key, int Pair)[] keys, bool numberKeys)
    {
        (byte[] Key, int Pair)[] sorted = _options.SortKeys ? keys : ((byte[], int)[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Key.AsSpan().SequenceCompareTo(b.Key));
        if (!numberKeys)
        {
            return;
        }

        for (var i = 1; i < sorted.Length; i++)
        {
            if (sorted[i].Key.AsSpan().SequenceEqual(sorted[i - 1].Key))
            {
                throw Failure($"two keys (a number and a string) are both written as \"{System.Text.Encoding.UTF8.GetString(sorted[i].Key)}\"");
            }
        }
    }

    /// <summary>The text of the key copy on top of the stack, checked to be valid UTF-8.</summary>
    private byte[] KeyBytes()
    {
        switch ((LuaType)LuaFast.lua_type(_l, -1))
        {
            case LuaType.String:
                var bytes = ModuleNative.StringSpan(_l, -1);
                if (!System.Text.Unicode.Utf8.IsValid(bytes))
                {
                    throw Failure("a key is not valid UTF-8");
                }

                return bytes.ToArray();
            case LuaType.Number:
                if (LuaFast.lua_isinteger(_l, -1) != 0)
                {
                    return System.Text.Encoding.ASCII.GetBytes(LuaFast.lua_tointegerx(_l, -1, IntPtr.Zero).ToString(CultureInfo.InvariantCulture));
                }

                var value = LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero);
                if (!double.IsFinite(value))
                {
                    throw Failure($"the number key {value.ToString(CultureInfo.InvariantCulture)} has no JSON form");
                }

                var text = new JsonTextWriter(false);
                text.Float(value);
                return text.Written.ToArray();
            case var other:
                throw Failure($"a table key of type {_state.TypeName(other)} can't be encoded");
        }
    }

    private LuaScriptException Failure(string detail)
    {
        var place = new System.Text.StringBuilder();
        foreach (var (key, keySlot, index) in _path)
        {
            if (key != null)
            {
                place.Append(place.Length > 0 ? "." : "").Append(System.Text.Encoding.UTF8.GetString(key));
            }
            else if (keySlot > 0)
            {
                place.Append(place.Length > 0 ? "." : "").Append(LuaStrings.Read(_state, keySlot));
            }
            else
            {
                place.Append('[').Append(index).Append(']');
            }
        }
        var where = place.Length == 0 ? "" : $" at '{place}'";
        return new LuaScriptException($"rapidjson.encode: {detail}{where}");
    }
}
