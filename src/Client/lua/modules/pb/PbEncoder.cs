/*
 * Turns a Lua table into protobuf wire bytes by recursive descent over the loaded schema. Encode
 * resets the per-run fields, lets a hook replace the root value and calls WriteMessage, which
 * fetches each field's value onto the Lua stack and passes it to WriteRepeated or WriteSingle;
 * nested messages and map values lead back into WriteMessage. The value being written sits on top
 * of the stack, and the code that pushed it pops it. Enter and the matching decrement of _depth
 * maintain the path that Failure turns into error text. Since state, writer and path are fields,
 * one instance carries one encode at a time.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaManager.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaManager.Modules;

/// <summary>
/// Writes a Lua table as a message of a loaded type. Fields are written in field-number order, as protocol
/// buffer encoders do, so equal tables give equal bytes; keys that are not fields are ignored. Only raw table
/// access is used, so no script code runs and nothing can raise. Finalizers still may run (at any allocation)
/// and may encode too, so every encode has a writer of its own and maps are walked from a copy.
/// </summary>
internal sealed class PbEncoder
{
    /// <summary>
    /// Turns a table that contains itself into an error instead of a native stack overflow. The
    /// root has depth 0 and the test is depth &gt; 100, so 101 nested messages pass. A message held
    /// in a map adds two levels, one for the entry and one for itself.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly PbSchema _schema;
    // Set for each encode: encoders are kept by the schema and reused (see PbSchema.RentEncoder).
    private Lua _state = null!;
    /// <summary>
    /// Raw handle of _state for the direct LuaFast calls. Both must refer to the same Lua state, so
    /// Encode sets them together.
    /// </summary>
    private IntPtr _l;
    private LuaStackRoom _room;
    /// <summary>
    /// What PushRoot returned for the key root that Encode pushes. The root must stay on the stack
    /// for the whole encode, because each WriteMessage gets its type's key table through it.
    /// </summary>
    private int _keysRoot;
    private PbWriter _writer = null!;
    // Where the encoder is, for error messages: a name, a list index, or the stack slot of a map key. Kept as
    // plain values so the path costs nothing until a message is actually written.
    private (string? Name, long Index, int KeySlot)[] _path = new (string?, long, int)[16];
    /// <summary>
    /// Number of _path entries in use, which is not the message depth: a repeated message adds a
    /// name and an index per level. Encode sets it to 0, so entries left behind by an exception do
    /// not show up in the next run.
    /// </summary>
    private int _depth;

    public PbEncoder(PbSchema schema)
    {
        _schema = schema;
    }

    /// <summary>Encodes the table at <paramref name="tableIndex"/>; the bytes are in the writer afterwards.</summary>
    /// <remarks>Appends to what the writer holds, so a buffer object collects several messages.</remarks>
    public void Encode(Lua state, PbWriter writer, PbType type, int tableIndex)
    {
        _state = state;
        _l = state.Handle;
        _room.Reset();
        _writer = writer;
        _depth = 0;
        // Entered before the first check so that Failure can already name the message type.
        Enter(type.Name, 0, 0);
        // Made absolute because the pushes that follow would shift what a negative index refers
        // to.
        var table = _state.AbsIndex(tableIndex);
        // With hooks on, a non-table is let through here because the type's hook may still turn it
        // into a table; the check after Hooked then decides.
        if ((LuaType)LuaFast.lua_type(_l, table) != LuaType.Table && !HooksOn)
        {
            throw LuaArgs.Expected(_state, tableIndex, "encode", "table");
        }

        if (Hooked(type, table) != LuaType.Table)
        {
            throw Failure($"table expected for message {type.FullName[1..]}, got {LuaArgs.TypeName(_state, table)}");
        }

        _keysRoot = _schema.Keys.PushRoot(_state, _schema);
        WriteMessage(type, table, 0);
        // Drops the key root. WriteMessage leaves the stack balanced, so it is now as high as it
        // was on entry.
        LuaFast.Pop(_l, 1);
    }

    /// <summary>
    /// Read anew at each use, so when a hook changes the option or the hook count, that applies
    /// from the next value on.
    /// </summary>
    private bool HooksOn => _schema.Options.EncodeHooks && _schema.EncodeHookCount > 0;

    /// <summary>Lets the type's encode hook replace the value at <paramref name="slot"/>; returns the value's type.</summary>
    private LuaType Hooked(PbType type, int slot)
    {
        if (HooksOn)
        {
            PbHooks.Run(_state, _schema, PbHooks.Encode, type, slot);
        }

        // The hook may have left a value of another type in the slot, so callers must go on with
        // this type and not the one they had before.
        return (LuaType)LuaFast.lua_type(_l, slot);
    }

    /// <summary>
    /// Writes only the fields; the caller has to write the tag and the length or group markers
    /// around them.
    /// </summary>
    private void WriteMessage(PbType type, int table, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Failure($"messages nested deeper than {MaxDepth} (does a table contain itself?)");
        }

        // Each level keeps its key table and current value on the stack while it recurses, so room
        // is claimed per level and not once for the encode.
        if (!_room.TryReserve(_state, 8))
        {
            throw Failure("out of Lua stack space");
        }

        _schema.Keys.Push(_state, type, _keysRoot);
        var keys = LuaFast.lua_gettop(_l);
        var fields = type.Fields;
        var generation = _schema.Generation;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            // Entry i + 1 of the key table belongs to fields[i], as Lua lists start at 1.
            // lua_rawget then replaces the key with the table's value, so one pop at the end of
            // the loop balances both calls, for nil as well.
            LuaFast.lua_rawgeti(_l, keys, i + 1);
            var valueType = (LuaType)LuaFast.lua_rawget(_l, table);
            if (valueType != LuaType.Nil)
            {
                Enter(field.Name, 0, 0);
                if (field.IsRepeated)
                {
                    WriteRepeated(field, valueType, depth);
                }
                else
                {
                    // Only implicit presence allows a zero to be left out. With
                    // EncodeDefaultValues off, a plain proto3 int32 holding 0 writes nothing,
                    // while a proto3 optional or oneof member holding 0 still writes its tag and
                    // value.
                    WriteSingle(field, valueType, depth, !field.HasImplicitPresence || _schema.Options.EncodeDefaultValues);
                }

                _depth--;
                // A hook or finalizer may have loaded or cleared types: the fields and key table no longer match.
                if (_schema.Generation != generation)
                {
                    throw Failure("the schema changed during the encode");
                }
            }
            LuaFast.Pop(_l, 1);
        }
        LuaFast.Pop(_l, 1);
    }

    private void WriteRepeated(PbField field, LuaType valueType, int depth)
    {
        if (valueType != LuaType.Table)
        {
            throw Failure($"table expected for repeated field, got {_state.TypeName(valueType)}");
        }

        var list = LuaFast.lua_gettop(_l);
        // Scalars refer to no other type, so Target, which throws when nothing resolves, is called
        // only for messages and enums. A map arrives here as a repeated message whose type has
        // kind Map.
        var target = field.IsMessage || field.Type == FieldType.Enum ? Target(field) : null;
        if (target is { Kind: PbKind.Map })
        {
            WriteMap(field, target, list, depth);
            return;
        }
        // The raw length ignores __len. An empty list writes nothing at all, not even a packed tag
        // with length 0.
        var count = (long)LuaFast.lua_rawlen(_l, list);
        if (count == 0)
        {
            return;
        }

        if (field.IsPacked)
        {
            // field.Tag carries the wire type of a single element, so the packed form needs its
            // own tag. For a packed int32 field number 4, Tag is 0x20 but 0x22 is written here,
            // and the list {3, 270} becomes 22 03 03 8E 02.
            _writer.WriteVarint(WireFormat.MakeTag(field.Number, WireFormat.WireType.LengthDelimited));
            var body = _writer.BeginLength();
            for (long i = 1; i <= count; i++)
            {
                var itemType = (LuaType)LuaFast.lua_rawgeti(_l, list, i);
                Enter(null, i, 0);
                // Packed items go straight to WriteValue and so miss the enum hook that
                // WriteSingle runs; it has to run here.
                if (field.Type == FieldType.Enum && HooksOn)
                {
                    itemType = Hooked(Target(field), LuaFast.lua_gettop(_l));
                }

                WriteValue(field, itemType, depth);
                _depth--;
                LuaFast.Pop(_l, 1);
            }
            _writer.EndLength(body);
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            var itemType = (LuaType)LuaFast.lua_rawgeti(_l, list, i);
            Enter(null, i, 0);
            // Zeros are written too, because leaving one out would shorten the list and shift the
            // items after it.
            WriteSingle(field, itemType, depth, true);
            _depth--;
            LuaFast.Pop(_l, 1);
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited entry with the key as field 1 and the value as field
    /// 2. Both are written even when zero: in a map&lt;string, int32&gt;, the pair a = 0 gives the
    /// entry body 0A 01 61 10 00.
    /// </summary>
    private void WriteMap(PbField field, PbType entry, int map, int depth)
    {
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField == null || valueField == null)
        {
            throw Failure($"map entry type {entry.FullName} lacks its key or value field");
        }
        // From a copy of the pairs: converting a number key to text allocates, and a finalizer run by that
        // allocation may rebuild the map under a live walk.
        var pairs = LuaPairs.Take(_l, map);
        for (var i = 0; i < pairs.Count; i++)
        {
            pairs.Push(i);
            // Push leaves the value on top with the key just below it.
            var key = LuaFast.lua_gettop(_l) - 1;
            Enter(null, 0, key);
            // The write methods read the top of the stack, so a copy of the key goes there. The
            // original stays in its slot for KeyText, whatever a conversion does to the copy.
            ModuleNative.lua_pushvalue(_l, key);
            _writer.WriteVarint(field.Tag);
            var body = _writer.BeginLength();
            WriteSingle(keyField, (LuaType)LuaFast.lua_type(_l, -1), depth, true);
            // Removing the key's copy brings the value back to the top for the next write.
            LuaFast.Pop(_l, 1);
            WriteSingle(valueField, (LuaType)LuaFast.lua_type(_l, -1), depth + 1, true);
            _writer.EndLength(body);
            _depth--;
            LuaFast.Pop(_l, 2);
        }
        pairs.Release();
    }

    /// <summary>Writes tag and value of the value on top of the stack, unless it is a skippable zero.</summary>
    private void WriteSingle(PbField field, LuaType valueType, int depth, bool writeDefault)
    {
        if (field.IsMessage)
        {
            var target = Target(field);
            if (HooksOn)
            {
                valueType = Hooked(target, LuaFast.lua_gettop(_l));
            }

            if (valueType != LuaType.Table)
            {
                throw Failure($"table expected for message {target.FullName[1..]}, got {_state.TypeName(valueType)}");
            }

            var table = LuaFast.lua_gettop(_l);
            if (field.Type == FieldType.Group)
            {
                // A group has no length prefix; its end is marked by a second tag with the same
                // field number.
                _writer.WriteVarint(WireFormat.MakeTag(field.Number, WireFormat.WireType.StartGroup));
                WriteMessage(target, table, depth + 1);
                _writer.WriteVarint(WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup));
                return;
            }
            // Messages skip the zero test below, so an empty table still writes its tag and length
            // 0, which tells a present message from an absent one.
            _writer.WriteVarint(field.Tag);
            var body = _writer.BeginLength();
            WriteMessage(target, table, depth + 1);
            _writer.EndLength(body);
            return;
        }
        // Runs before the zero test so that the hook's result, not the value given, decides
        // whether the field is left out.
        if (field.Type == FieldType.Enum && HooksOn)
        {
            valueType = Hooked(Target(field), LuaFast.lua_gettop(_l));
        }

        if (!writeDefault && IsZero(field, valueType))
        {
            return;
        }

        _writer.WriteVarint(field.Tag);
        WriteValue(field, valueType, depth);
    }

    /// <summary>Whether the value on top is the zero of its field type, which implicit presence leaves out.</summary>
    private bool IsZero(PbField field, LuaType valueType)
    {
        // A value of another Lua type does not count as zero, so it goes on to WriteValue, which
        // converts it or raises. The string "0" in an int32 field is therefore written.
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                return valueType == LuaType.String && LuaFast.lua_rawlen(_l, -1) == 0;
            case FieldType.Bool:
                return valueType == LuaType.Boolean && !(LuaFast.lua_toboolean(_l, -1) != 0);
            // Only positive zero is the default: -0.0 has a sign bit to keep, so it is written.
            case FieldType.Double:
                return valueType == LuaType.Number && BitConverter.DoubleToUInt64Bits(LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero)) == 0;
            case FieldType.Float:
                // Tested after narrowing to float: 1e-50 becomes 0 and is left out here, while a
                // double field writes it.
                return valueType == LuaType.Number && BitConverter.SingleToUInt32Bits((float)LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero)) == 0;
            case FieldType.Enum:
                if (valueType == LuaType.String)
                {
                    // An unknown name gives false, so that EnumValue gets to report it.
                    return Target(field).TryEnumValue(LuaStrings.Read(_state, -1), out var number) && number == 0;
                }

                return valueType == LuaType.Number && LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero) == 0;
            default:
                return valueType == LuaType.Number && LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero) == 0;
        }
    }

    /// <summary>Writes the value on top of the stack without a tag.</summary>
    private void WriteValue(PbField field, LuaType valueType, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double:
                _writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(valueType)));
                break;
            case FieldType.Float:
                _writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(valueType)));
                break;
            case FieldType.Int64:
            case FieldType.Uint64:
                _writer.WriteVarint((ulong)Integer(valueType, field.Type == FieldType.Uint64));
                break;
            case FieldType.Int32:
                // Widened with its sign, as protobuf requires for int32, so -1 takes ten bytes.
                // The uint32 case widens with zeros and takes at most five.
                _writer.WriteVarint((ulong)(long)Int32(valueType));
                break;
            case FieldType.Uint32:
                _writer.WriteVarint(UInt32(valueType));
                break;
            case FieldType.Fixed64:
                _writer.WriteFixed64((ulong)Integer(valueType, true));
                break;
            case FieldType.Sfixed64:
                _writer.WriteFixed64((ulong)Integer(valueType, false));
                break;
            case FieldType.Fixed32:
                _writer.WriteFixed32(UInt32(valueType));
                break;
            case FieldType.Sfixed32:
                _writer.WriteFixed32((uint)Int32(valueType));
                break;
            case FieldType.Sint32:
            {
                var value = Int32(valueType);
                // ZigZag keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3. The right
                // shift gives all ones for a negative, so -2 yields -4 ^ -1 = 3. The cast to uint
                // prevents sign extension on the way to ulong.
                _writer.WriteVarint((uint)((value << 1) ^ (value >> 31)));
                break;
            }
            case FieldType.Sint64:
            {
                var value = Integer(valueType, false);
                _writer.WriteVarint((ulong)((value << 1) ^ (value >> 63)));
                break;
            }
            case FieldType.Bool:
                // Lua truthiness does not apply here: a number or a string raises instead of
                // counting as true.
                if (valueType != LuaType.Boolean)
                {
                    throw Failure($"boolean expected, got {_state.TypeName(valueType)}");
                }

                _writer.WriteVarint((LuaFast.lua_toboolean(_l, -1) != 0) ? 1UL : 0UL);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (valueType is not (LuaType.String or LuaType.Number))
                {
                    throw Failure($"string expected, got {_state.TypeName(valueType)}");
                }

                // A Lua string's bytes are written directly; a number goes through LuaStrings to
                // get its text.
                _writer.WriteBytes(valueType == LuaType.String ? ModuleNative.StringSpan(_l, -1) : LuaStrings.Span(_state, -1));
                break;
            case FieldType.Enum:
                _writer.WriteVarint((ulong)(long)EnumValue(field, valueType));
                break;
            default:
                WriteSingle(field, valueType, depth, true);
                break;
        }
    }

    /// <summary>
    /// A string is looked up only as a value name, so "1" raises unless the enum has a value of
    /// that name. A number is checked only for the 32-bit range, so numbers the enum does not
    /// declare are written as given.
    /// </summary>
    private int EnumValue(PbField field, LuaType valueType)
    {
        if (valueType == LuaType.String)
        {
            var name = LuaStrings.Read(_state, -1);
            var target = Target(field);
            if (!target.TryEnumValue(name, out var number))
            {
                throw Failure($"'{name}' is not a value of enum {target.FullName[1..]}");
            }

            return number;
        }
        return Int32(valueType);
    }

    /// <summary>
    /// Strings are parsed with the invariant culture, so "1.5e3" reads the same under any system
    /// locale. Hexadecimal text such as "0x10" raises.
    /// </summary>
    private double Number(LuaType valueType)
    {
        if (valueType == LuaType.Number)
        {
            return LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero);
        }

        if (valueType == LuaType.String && double.TryParse(LuaStrings.Read(_state, -1), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        throw Failure($"number expected, got {_state.TypeName(valueType)}");
    }

    /// <summary>
    /// Reads 64 bits first and then checks the range, so 2147483648 raises instead of wrapping to
    /// -2147483648.
    /// </summary>
    private int Int32(LuaType valueType)
    {
        var value = Integer(valueType, false);
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw Failure($"integer {value} out of the 32-bit range");
        }

        return (int)value;
    }

    /// <summary>
    /// Reads the value as signed so that a negative is still visible to the range check: -1 raises,
    /// 4294967295 passes.
    /// </summary>
    private uint UInt32(LuaType valueType)
    {
        var value = Integer(valueType, false);
        if (value is < 0 or > uint.MaxValue)
        {
            throw Failure($"integer {value} out of the unsigned 32-bit range");
        }

        return (uint)value;
    }

    /// <summary>
    /// A 64-bit integer from a Lua integer, an integral float, or a decimal or "0x" string with an optional
    /// leading "#" (the form 64-bit values take when decoded as strings).
    /// </summary>
    private long Integer(LuaType valueType, bool unsigned)
    {
        if (valueType == LuaType.Number)
        {
            // An integer is returned as it stands and unsigned is not consulted: -1 in a uint64
            // field is written as 18446744073709551615.
            if ((LuaFast.lua_isinteger(_l, -1) != 0))
            {
                return LuaFast.lua_tointegerx(_l, -1, IntPtr.Zero);
            }

            var value = LuaFast.lua_tonumberx(_l, -1, IntPtr.Zero);
            // Accepts whole numbers from -2^63 up to, but not including, 2^64. Infinity passes the
            // Floor test but fails the range; NaN fails the comparison itself.
            if (Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 1.8446744073709552e19)
            {
                // From 2^63 on only ulong can hold the value, so the cast goes through it and
                // keeps the bits: 2^63 comes back as long.MinValue.
                return value >= 9.2233720368547758e18 ? (long)(ulong)value : (long)value;
            }

            throw Failure($"number {value.ToString("R", CultureInfo.InvariantCulture)} has no integer representation");
        }
        if (valueType == LuaType.String)
        {
            var text = LuaStrings.Read(_state, -1).Trim();
            if (TryParseInteger(text, unsigned, out var parsed))
            {
                return parsed;
            }

            throw Failure($"'{text}' is not an integer");
        }
        throw Failure($"integer expected, got {_state.TypeName(valueType)}");
    }

    /// <summary>
    /// Strips "#", then "-", then "0x", in that order: "#-0x10" gives -16, while "-#5" and "+5"
    /// fail. On failure value is 0. PbFormat.Integer relies on it too, with unsigned set.
    /// </summary>
    internal static bool TryParseInteger(string text, bool unsigned, out long value)
    {
        value = 0;
        if (text.StartsWith('#'))
        {
            text = text[1..];
        }

        var negative = text.StartsWith('-');
        var digits = negative ? text[1..] : text;
        ulong magnitude;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(digits.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
            {
                return false;
            }
        }
        else if (!ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            return false;
        }

        if (negative)
        {
            // The limit is 2^63, one above long.MaxValue, so that long.MinValue can be written.
            // The subtraction below wraps in ulong: 0 - 5 is 2^64 - 5, whose bits read as long are
            // -5.
            if (magnitude > 9223372036854775808UL)
            {
                return false;
            }

            value = (long)(0 - magnitude);
            return true;
        }
        // A decimal above long.MaxValue does not fit a signed field, but hexadecimal is taken as a
        // bit pattern: "0xFFFFFFFFFFFFFFFF" gives -1 whether or not unsigned is set.
        if (!unsigned && magnitude > long.MaxValue && !digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        value = (long)magnitude;
        return true;
    }

    /// <summary>
    /// Raises at the current path when the type does not resolve, so callers need no null check.
    /// </summary>
    private PbType Target(PbField field) =>
        _schema.Resolve(field) ?? throw Failure($"type {field.TypeName} is not loaded");

    /// <summary>
    /// Strings are quoted so that the key "1" can be told from the number 1 in a message.
    /// </summary>
    private string KeyText(int index) => (LuaType)LuaFast.lua_type(_l, index) switch
    {
        LuaType.String => "\"" + LuaStrings.Read(_state, index) + "\"",
        LuaType.Number => (LuaFast.lua_isinteger(_l, index) != 0)
            ? LuaFast.lua_tointegerx(_l, index, IntPtr.Zero).ToString(CultureInfo.InvariantCulture)
            : LuaFast.lua_tonumberx(_l, index, IntPtr.Zero).ToString("R", CultureInfo.InvariantCulture),
        LuaType.Boolean => (LuaFast.lua_toboolean(_l, index) != 0) ? "true" : "false",
        var other => _state.TypeName(other),
    };

    /// <summary>
    /// Each call needs a matching _depth-- once that part is written. Stack slots start at 1, so a
    /// keySlot of 0 with a null name marks a list index.
    /// </summary>
    private void Enter(string? name, long index, int keySlot)
    {
        if (_depth == _path.Length)
        {
            Array.Resize(ref _path, _depth * 2);
        }

        _path[_depth++] = (name, index, keySlot);
    }

    /// <summary>
    /// Returns the exception for the caller to throw. It must be built before the stack is popped,
    /// as map keys are read from their slots. The entries Person, phones, 2 and number give
    /// 'Person.phones[2].number'.
    /// </summary>
    private LuaScriptException Failure(string detail)
    {
        var place = new System.Text.StringBuilder();
        foreach (var (name, index, keySlot) in _path.AsSpan(0, _depth))
        {
            if (name != null)
            {
                place.Append(place.Length > 0 ? "." : "").Append(name);
            }
            else if (keySlot > 0)
            {
                place.Append('[').Append(KeyText(keySlot)).Append(']');
            }
            else
            {
                place.Append('[').Append(index).Append(']');
            }
        }
        return new LuaScriptException($"pb.encode: bad value at '{place}': {detail}");
    }
}
