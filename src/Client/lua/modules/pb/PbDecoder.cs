/*
 * Turns wire-format bytes into nested Lua tables. Decode binds the decoder to a Lua state and
 * starts ReadMessage, which loops over the tags and hands each known field to the singular or
 * repeated reader; those push scalars or recurse for messages, groups and map entries. Offsets
 * count from the start of the whole input at every depth, and each reader returns the offset just
 * past what it consumed. A reader stores its value in the parent table and leaves the Lua stack as
 * it found it, which the absolute slots kept here depend on. State, stack room and key slots are
 * instance fields, so one decoder serves one decode at a time.
 */
using System.Globalization;
using Google.Protobuf;
using KeraLua;
using LuaManager.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaManager.Modules;

/// <summary>
/// Reads wire-format bytes of a loaded type into a Lua table. Unknown fields are skipped; repeated scalars are
/// accepted packed and unpacked alike; malformed data fails with the type and byte offset where it went wrong.
/// </summary>
internal sealed class PbDecoder
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 is still read and depth 101 fails. This
    /// bounds the recursion that nested input can cause.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly PbSchema _schema;
    private readonly PbOptions _options;
    private readonly PbDefaults _defaults;
    // Set for each decode: decoders are kept by the schema and reused (see PbSchema.RentDecoder).
    private Lua _state = null!;
    private IntPtr _l;
    private LuaStackRoom _room;
    /// <summary>
    /// Stack slot of the root key table, pushed once per decode and left below everything else;
    /// ReadMessage gets the key table of each message type through it.
    /// </summary>
    private int _keysRoot;
    // The stack slot of the key table (field-name strings) of the message being read.
    private int _keys;

    public PbDecoder(PbSchema schema)
    {
        _schema = schema;
        _options = schema.Options;
        _defaults = new PbDefaults(schema);
    }

    /// <summary>Decodes into the table at <paramref name="tableIndex"/>.</summary>
    public void Decode(Lua state, PbType type, ReadOnlySpan<byte> data, int tableIndex)
    {
        _state = state;
        _l = state.Handle;
        _room.Reset();
        _defaults.Use(state);
        // A relative index would point elsewhere after the next push, so it is made absolute
        // before the key root goes on the stack. With a top of 5, -1 becomes 5 + -1 + 1 = 5.
        var table = tableIndex > 0 ? tableIndex : LuaFast.lua_gettop(_l) + tableIndex + 1;
        _keysRoot = _schema.Keys.PushRoot(_state, _schema);
        ReadMessage(type, data, 0, data.Length, table, 0);
        LuaFast.Pop(_l, 1);
    }

    /// <summary>
    /// Reads the fields in [start, end) into the table at the absolute slot `table`. It recurses
    /// through ReadNested, so an inner message is completed, filled with defaults and hooked before
    /// the outer one goes on.
    /// </summary>
    private void ReadMessage(PbType type, ReadOnlySpan<byte> data, int start, int end, int table, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Failure(type, start, $"messages nested deeper than {MaxDepth}");
        }

        // Lua does not grow its stack for values pushed from native code, and each nesting level
        // keeps its key table and half-stored values there while the inner ones are read.
        if (!_room.TryReserve(_state, 8))
        {
            throw Failure(type, start, "out of Lua stack space");
        }

        // A nested message puts its own slot in _keys, so the outer one is saved here and restored
        // on both ways out. Without that, the caller would take field names from the wrong type.
        var outerKeys = _keys;
        _schema.Keys.Push(_state, type, _keysRoot);
        _keys = LuaFast.lua_gettop(_l);
        var generation = _schema.Generation;
        // Cuts off the parent's bytes behind this message so no read can run into them, but keeps
        // the front so that offsets and error positions still refer to the whole input.
        var body = data[..end];
        var offset = start;
        // One bit per field index that the data set, handed to Fill to spare it a table look-up.
        ulong seen = 0;
        while (offset < end)
        {
            // A hook of a nested message may load or clear types; the key table would no longer match.
            if (_schema.Generation != generation)
            {
                throw Failure(type, offset, "the schema changed during the decode");
            }

            var fieldStart = offset;
            // A tag is (number << 3) | wire type and must fit 32 bits: 0x08 is field 1 as a
            // varint. Field number 0 is not valid, so a stray zero byte fails here.
            if (!PbReader.TryReadVarint(body, ref offset, out var rawTag) || rawTag > uint.MaxValue || (rawTag >> 3) == 0)
            {
                throw Failure(type, fieldStart, "invalid field tag");
            }

            var tag = (uint)rawTag;
            var wire = WireFormat.GetTagWireType(tag);
            // The range of a group includes its end tag, so reading a group finishes here and not
            // by reaching `end`.
            if (wire == WireFormat.WireType.EndGroup)
            {
                if (type.Kind == PbKind.Message && depth > 0)
                {
                    // Takes off this level's key table and restores the outer slot, so the caller
                    // finds its own table on top again.
                    LuaFast.Pop(_l, 1);
                    _keys = outerKeys;
                    return;
                }

                throw Failure(type, fieldStart, "unexpected end of group");
            }
            var field = type.FieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field == null)
            {
                // An unknown field is stepped over by its wire type alone; nothing about it is
                // stored.
                if (!PbReader.TrySkip(body, ref offset, wire))
                {
                    throw Failure(type, fieldStart, $"truncated or malformed unknown field {WireFormat.GetTagFieldNumber(tag)}");
                }

                continue;
            }
            offset = field.IsRepeated
                ? ReadRepeated(type, field, wire, data, fieldStart, offset, end, table, depth)
                : ReadSingular(type, field, wire, data, fieldStart, offset, end, table, depth);
            // A shift count of 64 or more wraps in C#, so index 65 would set bit 1. Fields from
            // index 64 on stay unmarked and Fill looks them up in the table instead.
            if (field.Index < 64)
            {
                seen |= 1UL << field.Index;
            }
        }
        // The key table goes first, then the defaults are filled in, then the hook runs, so that a
        // hook sees the completed table.
        LuaFast.Pop(_l, 1);
        _keys = outerKeys;
        _defaults.Fill(type, table, seen);
        if (_options.DecodeHooks && _schema.DecodeHookCount > 0)
        {
            PbHooks.Run(_state, _schema, PbHooks.Decode, type, table);
        }
    }

    /// <summary>
    /// Stores one non-repeated field. A scalar that occurs again overwrites the earlier value,
    /// because RawSet replaces it.
    /// </summary>
    private int ReadSingular(PbType type, PbField field, WireFormat.WireType wire, ReadOnlySpan<byte> data,
        int fieldStart, int offset, int end, int table, int depth)
    {
        if (wire != field.WireType)
        {
            throw Mismatch(type, field, wire, fieldStart);
        }

        // Done before the key is pushed, since it uses the stack itself, and before the value is
        // stored, so that the member set earlier is already cleared.
        if (field.OneofName != null)
        {
            SelectOneof(field, table);
        }

        // The key must lie under the value for the RawSet at the end. Since rawget replaces the
        // key it looks up with the result, the message branch looks up a copy.
        LuaFast.lua_rawgeti(_l, _keys, field.Index + 1);
        if (field.IsMessage)
        {
            var target = Target(type, field, fieldStart);
            // A message field seen twice merges into the same table, as the wire format asks.
            ModuleNative.lua_pushvalue(_l, -1);
            if ((LuaType)LuaFast.lua_rawget(_l, table) != LuaType.Table)
            {
                LuaFast.Pop(_l, 1);
                _state.CreateTable(0, target.Fields.Count);
            }
            offset = ReadNested(type, field, target, data, fieldStart, offset, end, LuaFast.lua_gettop(_l), depth);
        }
        else
        {
            offset = PushScalar(type, field, data, fieldStart, offset, end);
        }

        _state.RawSet(table);
        return offset;
    }

    /// <summary>
    /// Appends one value, one packed run or one map entry to the field's table. That table stays on
    /// the stack during the work and is popped at the end.
    /// </summary>
    private int ReadRepeated(PbType type, PbField field, WireFormat.WireType wire, ReadOnlySpan<byte> data,
        int fieldStart, int offset, int end, int table, int depth)
    {
        // Enum types are resolved here as well, so an enum type that is not loaded fails even when
        // the packed run is empty.
        var target = field.IsMessage || field.Type == FieldType.Enum ? Target(type, field, fieldStart) : null;
        var list = ListTable(field, table, target is { Kind: PbKind.Map }, wire, data[..end], fieldStart, offset);
        if (target is { Kind: PbKind.Map })
        {
            if (wire != WireFormat.WireType.LengthDelimited)
            {
                throw Mismatch(type, field, wire, fieldStart);
            }

            offset = ReadMapEntry(type, field, target, data, fieldStart, offset, end, list, depth);
        }
        else if (wire == WireFormat.WireType.LengthDelimited && PbField.IsPackableType(field.Type))
        {
            if (!PbReader.TryReadLength(data[..end], ref offset, out var length))
            {
                throw Failure(type, fieldStart, $"truncated packed field '{field.Name}'");
            }

            var stop = offset + length;
            // Counting on from the present length lets several runs, packed or not, build one
            // list: after 2 values, a packed run of 3 fills indices 4 - 1 = 3 to 5.
            var n = (long)LuaFast.lua_rawlen(_l, list);
            while (offset < stop)
            {
                // The end of the run is the limit, so a value cut off there fails instead of
                // reading into the next field. The element's own offset is passed for the error
                // message.
                offset = PushScalar(type, field, data, offset, offset, stop);
                _state.RawSetInteger(list, ++n);
            }
        }
        else
        {
            if (wire != field.WireType)
            {
                throw Mismatch(type, field, wire, fieldStart);
            }

            var n = (long)LuaFast.lua_rawlen(_l, list) + 1;
            if (field.IsMessage)
            {
                // The new table lies on top of the stack, where ReadNested expects it; `target` is
                // set because the field is a message.
                _state.CreateTable(0, target!.Fields.Count);
                offset = ReadNested(type, field, target, data, fieldStart, offset, end, LuaFast.lua_gettop(_l), depth);
            }
            else
            {
                offset = PushScalar(type, field, data, fieldStart, offset, end);
            }

            _state.RawSetInteger(list, n);
        }
        LuaFast.Pop(_l, 1);
        return offset;
    }

    /// <summary>How many values a packed run holds (0 when not packed or unreadable), to make its list to size.</summary>
    private static int PackedCount(PbField field, WireFormat.WireType wire, ReadOnlySpan<byte> data, int offset)
    {
        // `offset` is a copy, so reading the length here does not move the caller's position.
        if (wire != WireFormat.WireType.LengthDelimited || !PbField.IsPackableType(field.Type)
            || !PbReader.TryReadLength(data, ref offset, out var length))
        {
            return 0;
        }

        switch (field.WireType)
        {
            case WireFormat.WireType.Fixed32:
                // Only a size hint: 10 bytes count as 2 values, and the 2 bytes left over fail
                // later when the values are read.
                return length / 4;
            case WireFormat.WireType.Fixed64:
                return length / 8;
            default:
                // Each varint ends with the one byte of it whose top bit is clear.
                var run = data.Slice(offset, length);
                var count = 0;
                foreach (var b in run)
                {
                    // The shift gives the top bit and ^ 1 inverts it. For the bytes 96 01 (hex),
                    // the varint 150, this adds 0 and then 1, so one value is counted.
                    count += b >> 7 ^ 1;
                }

                return count;
        }
    }

    /// <summary>
    /// How many values of the field follow one another from <paramref name="offset"/> (the usual layout of an
    /// unpacked list), to make its list to size; a bounded look ahead that stops at anything else.
    /// </summary>
    private static int RunCount(PbField field, WireFormat.WireType wire, ReadOnlySpan<byte> data, int offset)
    {
        // The scan starts at the tag of the current field, so that value counts too. Three in a
        // row give 3; a longer run stops at 65536, and the table grows by itself beyond that.
        var tag = WireFormat.MakeTag(field.Number, wire);
        var count = 0;
        while (offset < data.Length && count < 1 << 16)
        {
            if (!PbReader.TryReadVarint(data, ref offset, out var next) || next != tag || !PbReader.TrySkip(data, ref offset, wire))
            {
                break;
            }

            count++;
        }
        return count;
    }

    /// <summary>Pushes the table that collects a repeated field, making it (with room for <paramref name="size"/>) on first sight.</summary>
    private int ListTable(PbField field, int table, bool map, WireFormat.WireType wire, ReadOnlySpan<byte> data, int fieldStart, int offset)
    {
        LuaFast.lua_rawgeti(_l, _keys, field.Index + 1);
        // The look-up replaces the key with its result. A table found is left on the stack as the
        // result; otherwise the pop below removes the nil.
        if ((LuaType)LuaFast.lua_rawget(_l, table) == LuaType.Table)
        {
            return LuaFast.lua_gettop(_l);
        }

        LuaFast.Pop(_l, 1);
        var size = wire == WireFormat.WireType.LengthDelimited && PbField.IsPackableType(field.Type)
            ? PackedCount(field, wire, data, offset)
            : RunCount(field, wire, data, fieldStart);
        // A map's entries go to the table's hash part, a list's to its array part.
        _state.CreateTable(map ? 0 : size, map ? size : 0);
        // Stores a second reference under the field name; RawSet takes the key and that copy,
        // leaving the table itself on top for the caller.
        LuaFast.lua_rawgeti(_l, _keys, field.Index + 1);
        ModuleNative.lua_pushvalue(_l, -2);
        _state.RawSet(table);
        return LuaFast.lua_gettop(_l);
    }

    /// <summary>Reads a nested message or group body into the table on top of the stack.</summary>
    private int ReadNested(PbType type, PbField field, PbType target, ReadOnlySpan<byte> data, int fieldStart, int offset, int end, int into, int depth)
    {
        // A group has no length prefix, so it is skipped once to find its end, and the body is
        // then read within those bounds. The returned offset lies behind the end tag.
        if (field.Type == FieldType.Group)
        {
            var groupEnd = offset;
            if (!PbReader.TrySkip(data[..end], ref groupEnd, WireFormat.WireType.StartGroup))
            {
                throw Failure(type, fieldStart, $"truncated group '{field.Name}'");
            }

            ReadMessage(target, data, offset, groupEnd, into, depth + 1);
            return groupEnd;
        }
        if (!PbReader.TryReadLength(data[..end], ref offset, out var length))
        {
            throw Failure(type, fieldStart, $"truncated message field '{field.Name}'");
        }

        ReadMessage(target, data, offset, offset + length, into, depth + 1);
        return offset + length;
    }

    /// <summary>
    /// Works in two steps: a scan notes where key and value start, then both are pushed in the
    /// order RawSet needs. The wire may hold them in either order or leave one out.
    /// </summary>
    private int ReadMapEntry(PbType type, PbField field, PbType entry, ReadOnlySpan<byte> data, int fieldStart, int offset, int end, int map, int depth)
    {
        if (!PbReader.TryReadLength(data[..end], ref offset, out var length))
        {
            throw Failure(type, fieldStart, $"truncated map entry of '{field.Name}'");
        }

        var stop = offset + length;
        var keyField = entry.FieldByNumber(1) ?? throw Failure(type, fieldStart, "map entry without key");
        var valueField = entry.FieldByNumber(2) ?? throw Failure(type, fieldStart, "map entry without value");
        int keyAt = -1, valueAt = -1;
        var at = offset;
        var body = data[..stop];
        while (at < stop)
        {
            var itemStart = at;
            if (!PbReader.TryReadVarint(body, ref at, out var rawTag) || rawTag > uint.MaxValue)
            {
                throw Failure(entry, itemStart, "invalid field tag");
            }

            var wire = WireFormat.GetTagWireType((uint)rawTag);
            var number = WireFormat.GetTagFieldNumber((uint)rawTag);
            var valueStart = at;
            if (!PbReader.TrySkip(body, ref at, wire))
            {
                throw Failure(entry, itemStart, "truncated map entry field");
            }

            // A later duplicate overwrites the noted position, so the last key and the last value
            // count. Other field numbers have been skipped already.
            if (number == 1)
            {
                if (wire != keyField.WireType)
                {
                    throw Mismatch(entry, keyField, wire, itemStart);
                }

                keyAt = valueStart;
            }
            else if (number == 2)
            {
                if (wire != valueField.WireType)
                {
                    throw Mismatch(entry, valueField, wire, itemStart);
                }

                valueAt = valueStart;
            }
        }
        // An entry may omit a key or value that equals its default, so an empty entry of an
        // int32-to-int32 map stores 0 under 0.
        if (keyAt >= 0)
        {
            PushScalar(entry, keyField, data, keyAt, keyAt, stop);
        }
        else
        {
            _defaults.PushDefault(keyField);
        }

        // A message value that is absent becomes an empty table; one that is present is read into
        // that table, already on top of the stack.
        if (valueField.IsMessage)
        {
            var target = Target(entry, valueField, offset);
            _state.CreateTable(0, target.Fields.Count);
            if (valueAt >= 0)
            {
                ReadNested(entry, valueField, target, data, valueAt, valueAt, stop, LuaFast.lua_gettop(_l), depth);
            }
        }
        else if (valueAt >= 0)
        {
            PushScalar(entry, valueField, data, valueAt, valueAt, stop);
        }
        else
        {
            _defaults.PushDefault(valueField);
        }
        // Lua refuses a NaN key by raising, which must never happen inside a callback; only a malformed schema
        // (a floating-point map key) could produce one.
        if ((LuaType)LuaFast.lua_type(_l, -2) == LuaType.Number && !(LuaFast.lua_isinteger(_l, -2) != 0) && double.IsNaN(LuaFast.lua_tonumberx(_l, -2, IntPtr.Zero)))
        {
            throw Failure(entry, offset, $"map '{field.Name}' has a NaN key");
        }

        // Entries with an equal key replace each other, so the last one in the data stays.
        _state.RawSet(map);
        return stop;
    }

    /// <summary>Records which member of a oneof is set, clearing the member set before.</summary>
    private void SelectOneof(PbField field, int table)
    {
        // The table holds the name of the set member under the oneof's own name. If `a` and then
        // `b` arrive, `a` becomes nil and the entry changes to "b". When the same member comes
        // again its value is kept, so that a message can merge.
        LuaStrings.Push(_state, field.OneofName!);
        if ((LuaType)LuaFast.lua_rawget(_l, table) == LuaType.String)
        {
            var previous = LuaStrings.Read(_state, -1);
            if (previous != field.Name)
            {
                LuaStrings.Push(_state, previous);
                _state.PushNil();
                _state.RawSet(table);
            }
        }
        // Removes the look-up's result, a string or nil, before the new entry is written.
        LuaFast.Pop(_l, 1);
        LuaStrings.Push(_state, field.OneofName!);
        LuaStrings.Push(_state, field.NameBytes);
        _state.RawSet(table);
    }

    /// <summary>Reads one scalar value (no tag) and pushes it.</summary>
    private int PushScalar(PbType type, PbField field, ReadOnlySpan<byte> data, int fieldStart, int offset, int end)
    {
        // Limits the reads to the enclosing message, run or map entry.
        var body = data[..end];
        bool ok;
        switch (field.Type)
        {
            case FieldType.Double:
            {
                ok = PbReader.TryReadFixed64(body, ref offset, out var bits);
                LuaFast.lua_pushnumber(_l, BitConverter.UInt64BitsToDouble(bits));
                break;
            }
            case FieldType.Float:
            {
                ok = PbReader.TryReadFixed32(body, ref offset, out var bits);
                // Widening to Lua's double is exact, so a float of 0.1 shows as
                // 0.10000000149011612.
                LuaFast.lua_pushnumber(_l, BitConverter.UInt32BitsToSingle(bits));
                break;
            }
            case FieldType.Fixed32:
            {
                ok = PbReader.TryReadFixed32(body, ref offset, out var value);
                LuaFast.lua_pushinteger(_l, value);
                break;
            }
            case FieldType.Sfixed32:
            {
                ok = PbReader.TryReadFixed32(body, ref offset, out var value);
                // The cast restores the sign: the bits FFFFFFFF give -1 here and 4294967295 for
                // Fixed32.
                LuaFast.lua_pushinteger(_l, (int)value);
                break;
            }
            case FieldType.Fixed64:
            {
                ok = PbReader.TryReadFixed64(body, ref offset, out var value);
                PushInt64((long)value, true);
                break;
            }
            case FieldType.Sfixed64:
            {
                ok = PbReader.TryReadFixed64(body, ref offset, out var value);
                PushInt64((long)value, false);
                break;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                ok = PbReader.TryReadLength(body, ref offset, out var length);
                if (ok)
                {
                    // String and bytes fields are pushed alike as raw bytes, with no UTF-8 check
                    // here.
                    LuaStrings.Push(_state, body.Slice(offset, length));
                    offset += length;
                }
                break;
            }
            default:
            {
                ok = PbReader.TryReadVarint(body, ref offset, out var raw);
                if (ok)
                    {
                        // Reached only after a complete varint, so a truncated one is reported
                        // below and not as a wrong value.
                        PushVarint(type, field, raw, fieldStart);
                    }

                    break;
            }
        }
        if (!ok)
        {
            throw Failure(type, fieldStart, $"truncated value of field '{field.Name}' ({PbField.ScalarName(field.Type)})");
        }

        return offset;
    }

    private void PushVarint(PbType type, PbField field, ulong raw, int fieldStart)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // Negative int32 values are sign-extended to 64 bits on the wire, so the upper
                // half is dropped: FFFFFFFFFFFFFFFF becomes -1.
                LuaFast.lua_pushinteger(_l, (int)raw);
                break;
            case FieldType.Uint32:
                LuaFast.lua_pushinteger(_l, (uint)raw);
                break;
            case FieldType.Sint32:
            {
                var value = (uint)raw;
                // Undoes zigzag: the lowest bit is the sign and the rest the magnitude, so 3 gives
                // 1 ^ -1 = -2 and 4 gives 2 ^ 0 = 2.
                LuaFast.lua_pushinteger(_l, (int)(value >> 1) ^ -(int)(value & 1));
                break;
            }
            case FieldType.Int64:
                PushInt64((long)raw, false);
                break;
            case FieldType.Uint64:
                PushInt64((long)raw, true);
                break;
            case FieldType.Sint64:
                PushInt64((long)(raw >> 1) ^ -(long)(raw & 1), false);
                break;
            case FieldType.Bool:
                LuaFast.lua_pushboolean(_l, (raw != 0) ? 1 : 0);
                break;
            case FieldType.Enum:
            {
                var number = (int)raw;
                var target = Target(type, field, fieldStart);
                // A number without a name in the loaded enum is pushed as an integer, so values
                // newer than the schema survive.
                var name = _options.EnumAsValue ? null : target.EnumName(number);
                if (name != null)
                    {
                        LuaStrings.Push(_state, name);
                    }
                    else
                    {
                        LuaFast.lua_pushinteger(_l, number);
                    }

                    break;
            }
            default:
                throw Failure(type, fieldStart, $"field '{field.Name}' has an unsupported type");
        }
    }

    /// <summary>Pushes a 64-bit value as the current option says; values that fit 32 bits stay integers.</summary>
    private void PushInt64(long value, bool unsigned) => PushInt64(_state, _options, value, unsigned);

    internal static void PushInt64(Lua state, PbOptions options, long value, bool unsigned)
    {
        // The signed range reaches up to uint.MaxValue, not int.MaxValue, so 4000000000 stays an
        // integer for both kinds.
        var small = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (options.Int64Mode == PbInt64Mode.Number || small)
        {
            // In Number mode an unsigned value above long.MaxValue shows as negative, as Lua
            // integers are signed: 18446744073709551615 becomes -1.
            state.PushInteger(value);
            return;
        }
        string text;
        if (options.Int64Mode == PbInt64Mode.String)
        {
            // 5000000000 becomes "#5000000000" here and "#0x12A05F200" in the hexadecimal form
            // below.
            text = "#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture));
        }
        else if (!unsigned && value < 0)
        {
            // Negating as unsigned yields the magnitude even for long.MinValue, which has no
            // positive counterpart: it becomes "#-0x8000000000000000".
            text = "#-0x" + (0 - (ulong)value).ToString("X", CultureInfo.InvariantCulture);
        }
        else
        {
            text = "#0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture);
        }

        LuaStrings.Push(state, text);
    }

    private PbType Target(PbType type, PbField field, int at) =>
        _schema.Resolve(field) ?? throw Failure(type, at, $"type {field.TypeName} of field '{field.Name}' is not loaded");

    private static LuaScriptException Mismatch(PbType type, PbField field, WireFormat.WireType wire, int at) =>
        Failure(type, at, $"field '{field.Name}' ({field.TypeDisplayName}) expects wire type {field.WireType}, data has {wire}");

    /// <summary>
    /// Positions are shown 1-based, as Lua counts string bytes, so offset 0 reads "at byte 1". The
    /// first character of the full name is dropped.
    /// </summary>
    private static LuaScriptException Failure(PbType type, int at, string detail) =>
        new($"pb.decode: invalid data for {type.FullName[1..]} at byte {at + 1}: {detail}");
}
