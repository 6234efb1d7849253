/*
 * Turns script calls into work on the Lua state's current PbSchema. A callback that needs types
 * fetches that schema through Schema, looks the type up by name and leaves the wire format to the
 * schema's own Encode, Decode and Load. Results are pushed on the Lua stack, and the returned int
 * tells Lua how many of the top values to take, so 0 means no result. An unknown type gives no
 * result from the query functions but raises an error from encode, decode, pack, unpack, defaults
 * and the hook setters. The schema is looked up afresh on each call, so a switch through pb.state
 * also reaches a pb.types or pb.fields loop already running.
 */
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The built-in module "pb": protocol buffers driven by a serialized descriptor set loaded at run time
/// (<c>pb.load</c>), encoding Lua tables to wire bytes and back. Each Lua state has its own schema and options.
/// </summary>
public static class PbModule
{
    private const string StateKey = "LuaManager.Modules.pb";
    private static readonly IntPtr SlotKey = ModuleStateData.NewKey();
    private const string StateValueKey = "LuaManager.Modules.pb.state";

    /// <summary>
    /// The first string is the key scripts see in the module table; the name given to Callback
    /// repeats it with the "pb." prefix, so a rename has to change both. The two hook entries share
    /// one method and differ only in the kind and in the function name used for error messages.
    /// </summary>
    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("load", LuaInterop.Callback("pb.load", Load)),
        new("encode", LuaInterop.Callback("pb.encode", Encode)),
        new("decode", LuaInterop.Callback("pb.decode", Decode)),
        new("clear", LuaInterop.Callback("pb.clear", Clear)),
        new("type", LuaInterop.Callback("pb.type", TypeInfo)),
        new("types", LuaInterop.Callback("pb.types", Types)),
        new("field", LuaInterop.Callback("pb.field", Field)),
        new("fields", LuaInterop.Callback("pb.fields", Fields)),
        new("enum", LuaInterop.Callback("pb.enum", EnumValue)),
        new("defaults", LuaInterop.Callback("pb.defaults", Defaults)),
        new("option", LuaInterop.Callback("pb.option", Option)),
        new("tohex", LuaInterop.Callback("pb.tohex", ToHex)),
        new("fromhex", LuaInterop.Callback("pb.fromhex", FromHex)),
        new("result", LuaInterop.Callback("pb.result", Result)),
        new("state", LuaInterop.Callback("pb.state", State)),
        new("hook", LuaInterop.Callback("pb.hook", state => Hook(state, PbHooks.Decode, "hook"))),
        new("encode_hook", LuaInterop.Callback("pb.encode_hook", state => Hook(state, PbHooks.Encode, "encode_hook"))),
        new("typefmt", LuaInterop.Callback("pb.typefmt", TypeFormat)),
        new("pack", LuaInterop.Callback("pb.pack", Pack)),
        new("unpack", LuaInterop.Callback("pb.unpack", Unpack)),
        new("import", LuaInterop.Callback("pb.import", PbImports.Import)),
    ];

    /// <summary>
    /// The iterators sit in static fields rather than being made per loop: a delegate that native
    /// code calls must stay reachable for the garbage collector, and one instance serves all loops
    /// because neither iterator holds a position.
    /// </summary>
    private static readonly LuaFunction TypesIterator = LuaInterop.Callback("pb.types iterator", NextType);
    private static readonly LuaFunction FieldsIterator = LuaInterop.Callback("pb.fields iterator", NextField);

    /// <summary>The module opener <c>require</c> calls: pushes the module table.</summary>
    public static readonly LuaFunction Open = LuaInterop.Callback("pb", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    /// <summary>Which schema is current in one Lua state: the state's data, so it dies with the state.</summary>
    private sealed class Slot
    {
        /// <summary>
        /// Null until first use and again after pb.state(nil); read it through Schema, which fills
        /// it in.
        /// </summary>
        public PbSchema? Current;
    }

    /// <summary>The state's current schema; a state without one (new, or after <c>pb.state(nil)</c>) gets a fresh one.</summary>
    private static PbSchema Schema(Lua state)
    {
        var slot = ModuleStateData.Get(state, SlotKey, StateKey, () => new Slot());
        return slot.Current ??= new PbSchema();
    }

    /// <summary>
    /// <c>pb.state()</c> returns the current schema (types, options and hooks) as a value; <c>pb.state(s)</c> makes
    /// s current and <c>pb.state(nil)</c> drops the current one; both return the one that was current. The value
    /// handed out for the current schema is kept in the registry, so asking twice gives the same value.
    /// </summary>
    private static int State(Lua state)
    {
        var set = state.GetTop() >= 1;
        PbSchema? next = null;
        // The argument is checked before anything changes, so a wrong value raises an error with
        // the current schema still in place. next stays null both for a plain read and for an
        // explicit nil; set tells the two apart.
        if (set && !state.IsNil(1) && (next = LuaHandles.Get<PbSchema>(state, 1)) == null)
        {
            throw LuaArgs.Expected(state, 1, "state", "pb.State");
        }

        // Taken before the switch, because the return value is the schema that was current. On a
        // state that has none yet this makes one, so the caller gets a schema value and not nil.
        var current = Schema(state);
        LuaStrings.Push(state, StateValueKey);
        // The kept value is reused only if it wraps this very schema. After pb.state(nil) the
        // entry is gone and a new schema has been made, so a new handle is pushed and stored.
        // Either way exactly one value, the result, is left on top.
        if (state.RawGet(LuaRegistry.Index) != LuaType.UserData || !ReferenceEquals(LuaHandles.Get<PbSchema>(state, -1), current))
        {
            state.Pop(1);
            LuaHandles.Push(state, current);
            LuaStrings.Push(state, StateValueKey);
            state.PushCopy(-2);
            state.RawSet(LuaRegistry.Index);
        }
        if (set)
        {
            // For nil this stores null, and the next call to Schema makes a fresh schema.
            LuaStateData.Get(state, StateKey, () => new Slot()).Current = next;
            // Stores the script's own value for the new schema, so a later pb.state() returns that
            // same userdata and not a second handle to it. With nil in slot 1 the raw set removes
            // the entry. Both pushes are consumed, which leaves the earlier result on top.
            LuaStrings.Push(state, StateValueKey);
            state.PushCopy(1);
            state.RawSet(LuaRegistry.Index);
        }
        return 1;
    }

    /// <summary>
    /// Shared by pb.hook and pb.encode_hook. Only the type name is checked here; GetOrSet reads the
    /// optional function from stack slot 2 itself, so nothing may be inserted below the arguments
    /// before the call.
    /// </summary>
    private static int Hook(Lua state, int kind, string function)
    {
        var schema = Schema(state);
        var name = Text(state, 1, function);
        var type = schema.Find(name) ?? throw LuaArgs.Bad(1, function, $"type '{name}' does not exist");
        return PbHooks.GetOrSet(state, schema, kind, type, function);
    }

    /// <summary>
    /// The range read from argument 2 onward is checked against the data's length, and only that
    /// slice is turned into hex.
    /// </summary>
    private static int ToHex(Lua state)
    {
        var data = PbData.Span(state, 1, "tohex");
        var (offset, count) = PbData.Range(state, 2, "tohex", data.Length);
        LuaStrings.Push(state, PbData.Hex(data.Slice(offset, count)));
        return 1;
    }

    private static int FromHex(Lua state)
    {
        LuaStrings.Push(state, PbData.FromHex(PbData.Span(state, 1, "fromhex")));
        return 1;
    }

    /// <summary>
    /// Returns the chosen slice as raw bytes, with the same range arguments as pb.tohex.
    /// </summary>
    private static int Result(Lua state)
    {
        var data = PbData.Span(state, 1, "result");
        var (offset, count) = PbData.Range(state, 2, "result", data.Length);
        LuaStrings.Push(state, data.Slice(offset, count));
        return 1;
    }

    /// <summary>
    /// Several names share a letter: string, bytes, message and group all give "s". The table
    /// therefore cannot simply be inverted, and the reverse direction has its own table below.
    /// </summary>
    private static readonly Dictionary<string, string> FormatOfType = new(StringComparer.Ordinal)
    {
        ["double"] = "F", ["float"] = "f", ["int64"] = "I", ["uint64"] = "U", ["int32"] = "i", ["fixed64"] = "X",
        ["fixed32"] = "x", ["bool"] = "b", ["string"] = "s", ["bytes"] = "s", ["message"] = "s", ["group"] = "s",
        ["uint32"] = "u", ["enum"] = "v", ["sfixed32"] = "y", ["sfixed64"] = "Y", ["sint32"] = "j", ["sint64"] = "J",
    };

    /// <summary>
    /// Keys differ by case alone ("f" is float, "F" is double), so the comparer must stay
    /// case-sensitive. "s" goes back to string only, so "bytes" to "s" and back ends at "string";
    /// "v" has no entry because it names no single type.
    /// </summary>
    private static readonly Dictionary<string, string> TypeOfFormat = new(StringComparer.Ordinal)
    {
        ["F"] = "double", ["f"] = "float", ["I"] = "int64", ["U"] = "uint64", ["i"] = "int32", ["X"] = "fixed64",
        ["x"] = "fixed32", ["b"] = "bool", ["s"] = "string", ["u"] = "uint32", ["y"] = "sfixed32", ["Y"] = "sfixed64",
        ["j"] = "sint32", ["J"] = "sint64",
    };

    /// <summary>
    /// <c>pb.typefmt(name)</c>: the pack letter of a field type name as <c>pb.field</c> reports it (a loaded
    /// message is "s", an enum "v"), or the type name of a pack letter; nil for anything else.
    /// </summary>
    private static int TypeFormat(Lua state)
    {
        var name = Text(state, 1, "typefmt");
        // Letters are tried first, then built-in type names, and the schema last, so a loaded type
        // whose name equals a letter or a built-in name is not reached.
        var result = TypeOfFormat.GetValueOrDefault(name) ?? FormatOfType.GetValueOrDefault(name);
        if (result == null && Schema(state).Find(name) is { } type)
        {
            result = type.Kind == PbKind.Enum ? "v" : "s";
        }

        if (result == null)
        {
            return 0;
        }

        LuaStrings.Push(state, result);
        return 1;
    }

    /// <summary><c>pb.pack(type, ...)</c>: encodes the arguments as the message's fields in number order.</summary>
    private static int Pack(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 1, "pack");
        // Read before the table is pushed, so that the new table is not counted as an argument.
        var top = state.GetTop();
        state.CreateTable(0, type.Fields.Count);
        var table = state.GetTop();
        // Field i takes stack slot i + 2, since slot 1 holds the type name: in pb.pack("T", 10,
        // 20) field 0 gets 10 and field 1 gets 20. The loop stops at the shorter of the two lists,
        // so missing arguments leave later fields unset and surplus ones are ignored. A nil
        // argument also leaves its field out, as a nil table value is no entry.
        for (var i = 0; i < type.Fields.Count && i + 2 <= top; i++)
        {
            LuaStrings.Push(state, type.Fields[i].NameBytes);
            state.PushCopy(i + 2);
            state.RawSet(table);
        }
        return EncodeTable(state, schema, type, table, null);
    }

    /// <summary><c>pb.unpack(data, type)</c>: decodes a message and returns its fields' values in number order.</summary>
    private static int Unpack(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 2, "unpack");
        var data = PbData.Span(state, 1, "unpack");
        state.CreateTable(0, type.Fields.Count);
        var table = state.GetTop();
        schema.Decode(state, type, data, table);
        // Lua guarantees only limited free stack space, and a message may have more fields than
        // that. The loop below keeps one value per field, so the room is reserved first.
        if (!state.CheckStack(type.Fields.Count + 2))
        {
            throw new LuaScriptException("pb.unpack: too many fields to return");
        }

        // RawGet replaces the pushed name with its value, so each field adds exactly one slot, and
        // a field absent from the table still yields nil. Positions therefore match the field
        // order whatever the data held.
        foreach (var field in type.Fields)
        {
            LuaStrings.Push(state, field.NameBytes);
            state.RawGet(table);
        }
        return type.Fields.Count;
    }

    private static int Load(Lua state)
    {
        var data = LuaArgs.String(state, 1, "load");
        var ok = Schema(state).Load(data, out var position);
        state.PushBoolean(ok);
        // Turns the zero-based position into Lua's one-based counting: 0 is reported as 1. It is
        // pushed on success and on failure alike, and a failed load is reported through the
        // boolean.
        state.PushInteger(position + 1);
        return 2;
    }

    private static int Encode(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 1, "encode");
        PbWriter? buffer = null;
        // A missing or nil third argument selects a string result; anything else must be a
        // pb.Buffer, or an error is raised before encoding starts.
        if ((LuaType)LuaFast.lua_type(state.Handle, 3) is not (LuaType.None or LuaType.Nil))
        {
            buffer = PbBufferModule.Get(state, 3) ?? throw LuaArgs.Expected(state, 3, "encode", "pb.Buffer");
        }

        return EncodeTable(state, schema, type, 2, buffer);
    }

    /// <summary>Encodes the table at <paramref name="table"/>: into the buffer (returned) when given, else to a new string.</summary>
    private static int EncodeTable(Lua state, PbSchema schema, PbType type, int table, PbWriter? buffer)
    {
        if (buffer != null)
        {
            schema.Encode(state, buffer, type, table);
            // Returns the caller's own buffer value, which has to be in stack slot 3. Only Encode
            // passes a buffer, and it reads it from that slot; a new caller must keep to this.
            state.PushCopy(3);
            return 1;
        }
        var writer = schema.RentWriter();
        try
        {
            schema.Encode(state, writer, type, table);
            // The bytes are pushed to Lua before the writer is given back, since a returned writer
            // may be rented again. The finally block returns it even when encoding throws, for
            // example from a failing hook.
            LuaStrings.Push(state, writer.Written);
        }
        finally
        {
            schema.ReturnWriter(writer);
        }
        return 1;
    }

    private static int Decode(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 1, "decode");
        var data = ReadOnlySpan<byte>.Empty;
        // Missing or nil data is decoded as an empty message; any other value that gives no bytes
        // is an error.
        if ((LuaType)LuaFast.lua_type(state.Handle, 2) is not (LuaType.None or LuaType.Nil) && !PbData.TrySpan(state, 2, out data))
        {
            throw LuaArgs.Expected(state, 2, "decode", "string");
        }

        if ((LuaType)LuaFast.lua_type(state.Handle, 3) == LuaType.Table)
        {
            // A table in slot 3 is filled in place and returned, because the copy refers to the
            // same table. Any other third argument is ignored and a new table is made.
            state.PushCopy(3);
        }
        else
        {
            state.CreateTable(0, type.Fields.Count);
        }

        var table = LuaFast.lua_gettop(state.Handle);
        schema.Decode(state, type, data, table);
        // Drops whatever decoding left above the table, so the single returned value is the table
        // itself.
        LuaFast.lua_settop(state.Handle, table);
        return 1;
    }

    /// <summary>
    /// The type name decides first: without it the whole schema is cleared, with it alone that type
    /// is removed, and with both only the one field is.
    /// </summary>
    private static int Clear(Lua state)
    {
        var schema = Schema(state);
        var name = LuaArgs.OptionalText(state, 1, "clear");
        var field = LuaArgs.OptionalText(state, 2, "clear");
        if (name == null)
        {
            schema.Clear();
        }
        else if (field == null)
        {
            schema.Remove(name);
        }
        else
        {
            schema.RemoveField(name, field);
        }

        return 0;
    }

    private static int TypeInfo(Lua state)
    {
        var name = Text(state, 1, "type");
        var type = Schema(state).Find(name);
        if (type == null)
        {
            return 0;
        }

        return PushTypeInfo(state, type);
    }

    /// <summary>
    /// The full name must stay first: pb.types passes the first result back as its control
    /// variable, and NextType searches for it.
    /// </summary>
    private static int PushTypeInfo(Lua state, PbType type)
    {
        LuaStrings.Push(state, type.FullName);
        LuaStrings.Push(state, type.BaseName);
        LuaStrings.Push(state, type.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
        return 3;
    }

    /// <summary>
    /// Returns the three values of a generic for loop. The two nils are the loop state, which
    /// NextType does not use, and the control variable, which makes it start at the first name.
    /// </summary>
    private static int Types(Lua state)
    {
        LuaInterop.PushFunction(state, TypesIterator);
        state.PushNil();
        state.PushNil();
        return 3;
    }

    private static int NextType(Lua state)
    {
        var names = Schema(state).SortedNames;
        var next = 0;
        if (state.Type(2) == LuaType.String)
        {
            // The position is found again from the previous name, which needs SortedNames in
            // ordinal order to match the comparer. If that name has been removed meanwhile, ~found
            // is where it would stand, so the loop goes on from there: after "b" is removed from
            // a, b, c the search gives ~1, so next is 1, which is "c".
            var found = Array.BinarySearch(names, LuaStrings.Read(state, 2), StringComparer.Ordinal);
            next = found >= 0 ? found + 1 : ~found;
        }
        if (next >= names.Length)
        {
            return 0;
        }

        return PushTypeInfo(state, Schema(state).Find(names[next])!);
    }

    /// <summary>
    /// An unknown type returns before the second argument is looked at. A Lua number selects by
    /// field number and a string by name, so the string "1" is taken as a name.
    /// </summary>
    private static int Field(Lua state)
    {
        var type = Schema(state).Find(Text(state, 1, "field"));
        if (type == null)
        {
            return 0;
        }

        if (type.Kind == PbKind.Enum)
        {
            return PushEnumValueInfo(state, type);
        }

        var field = state.Type(2) == LuaType.Number
            ? type.FieldByNumber((int)state.ToInteger(2))
            : type.FieldByName(Text(state, 2, "field"));
        return field == null ? 0 : PushFieldInfo(state, Schema(state), field);
    }

    /// <summary>An enum's value by name or number, reported as its name and number.</summary>
    private static int PushEnumValueInfo(Lua state, PbType type)
    {
        string? name;
        int number;
        if (state.Type(2) == LuaType.Number)
        {
            number = (int)state.ToInteger(2);
            name = type.EnumName(number);
        }
        else
        {
            name = Text(state, 2, "field");
            if (!type.TryEnumValue(name, out number))
            {
                // Both branches signal "not found" with a null name, so the single test below
                // covers number and name look-ups.
                name = null;
            }
        }
        if (name == null)
        {
            return 0;
        }

        LuaStrings.Push(state, name);
        state.PushInteger(number);
        return 2;
    }

    private static int PushFieldInfo(Lua state, PbSchema schema, PbField field)
    {
        // Resolved first, before the type's display name is read for the result.
        schema.Resolve(field);
        LuaStrings.Push(state, field.Name);
        state.PushInteger(field.Number);
        LuaStrings.Push(state, field.TypeDisplayName);
        if (field.DefaultText != null)
        {
            LuaStrings.Push(state, field.DefaultText);
        }
        else
        {
            // Holds the fourth place, so the label stays fifth when there is no default. The oneof
            // name comes last because it is the one value that can be left out, giving five or six
            // results.
            state.PushNil();
        }

        LuaStrings.Push(state, field.Label);
        if (field.OneofName != null)
        {
            LuaStrings.Push(state, field.OneofName);
            return 6;
        }
        return 5;
    }

    /// <summary>
    /// The loop state is the type's name and not the type itself, so NextField looks it up again at
    /// each step. For an unknown type it is nil, and the loop ends without a single pass instead of
    /// raising an error.
    /// </summary>
    private static int Fields(Lua state)
    {
        var type = Schema(state).Find(Text(state, 1, "fields"));
        LuaInterop.PushFunction(state, FieldsIterator);
        if (type == null)
        {
            state.PushNil();
        }
        else
        {
            LuaStrings.Push(state, type.FullName);
        }

        state.PushNil();
        return 3;
    }

    private static int NextField(Lua state)
    {
        if (state.Type(1) != LuaType.String)
        {
            return 0;
        }

        var schema = Schema(state);
        var type = schema.Find(LuaStrings.Read(state, 1));
        if (type == null)
        {
            return 0;
        }

        if (type.Kind == PbKind.Enum)
        {
            return NextEnumValue(state, type);
        }

        var fields = type.Fields;
        var next = 0;
        if (state.Type(2) == LuaType.String)
        {
            var previous = type.FieldByName(LuaStrings.Read(state, 2));
            // A previous field that no longer exists ends the loop, unlike pb.types, which carries
            // on: fields are in number order here and a lost name gives no place to resume from.
            // With three fields and the first one just reported, the index is 0 and next is 1.
            next = previous == null ? fields.Count : IndexOf(fields, previous) + 1;
        }
        return next < fields.Count ? PushFieldInfo(state, schema, fields[next]) : 0;
    }

    /// <summary>The enum value declared after the one named by the control variable, as name and number.</summary>
    private static int NextEnumValue(Lua state, PbType type)
    {
        var values = type.EnumValues;
        var next = 0;
        if (state.Type(2) == LuaType.String)
        {
            var previous = LuaStrings.Read(state, 2);
            // Starts past the end, so a name that is no longer among the values ends the loop
            // instead of restarting it.
            next = values.Count;
            for (var i = 0; i < values.Count; i++)
            {
                if (values[i].Key == previous)
                {
                    next = i + 1;
                    break;
                }
            }
        }
        if (next >= values.Count)
        {
            return 0;
        }

        LuaStrings.Push(state, values[next].Key);
        state.PushInteger(values[next].Value);
        return 2;
    }

    private static int IndexOf(IReadOnlyList<PbField> fields, PbField field)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (ReferenceEquals(fields[i], field))
            {
                return i;
            }
        }

        // Not found gives the count and not -1: NextField adds 1, and -1 would become 0 and start
        // the loop over.
        return fields.Count;
    }

    /// <summary>
    /// Works both ways: a number gives the name and a string gives the number. An unknown type, a
    /// type that is not an enum, or an unknown value gives no result.
    /// </summary>
    private static int EnumValue(Lua state)
    {
        var type = Schema(state).Find(Text(state, 1, "enum"));
        if (type is not { Kind: PbKind.Enum })
        {
            return 0;
        }

        if (state.Type(2) == LuaType.Number)
        {
            var name = type.EnumName((int)state.ToInteger(2));
            if (name == null)
            {
                return 0;
            }

            LuaStrings.Push(state, name);
            return 1;
        }
        if (!type.TryEnumValue(Text(state, 2, "enum"), out var number))
        {
            return 0;
        }

        state.PushInteger(number);
        return 1;
    }

    /// <summary>
    /// Accepts messages and maps; an enum is refused with the same error as an unknown type.
    /// PushTable leaves the table on top of the stack as the result.
    /// </summary>
    private static int Defaults(Lua state)
    {
        var schema = Schema(state);
        var type = schema.Find(Text(state, 1, "defaults"));
        if (type == null || type.Kind == PbKind.Enum)
        {
            throw LuaArgs.Bad(1, "defaults", $"type '{LuaStrings.Read(state, 1)}' does not exist");
        }

        new PbDefaults(state, schema).PushTable(type);
        return 1;
    }

    /// <summary>
    /// Options belong to the schema, so a setting applies to the current one only and is swapped
    /// along with it by pb.state. An unknown option name raises an error.
    /// </summary>
    private static int Option(Lua state)
    {
        var name = Text(state, 1, "option");
        if (!Schema(state).Options.Apply(name))
        {
            throw LuaArgs.Bad(1, "option", $"invalid option '{name}'");
        }

        return 0;
    }

    private static PbType MessageType(Lua state, PbSchema schema, int index, string function)
    {
        if ((LuaType)LuaFast.lua_type(state.Handle, index) != LuaType.String)
        {
            throw LuaArgs.Expected(state, index, function, "string");
        }

        // Looks the type up by the bytes of the Lua string, so the path used by each encode and
        // decode needs no managed string; the name is read as text only for the error message.
        var type = schema.Find(LuaStrings.Span(state, index));
        if (type == null || type.Kind == PbKind.Enum)
        {
            throw LuaArgs.Bad(index, function, $"type '{LuaStrings.Read(state, index)}' does not exist");
        }

        return type;
    }

    /// <summary>
    /// Takes strings only: a number is refused even though Lua could convert it, which keeps names
    /// and numbers distinct for the functions that accept either.
    /// </summary>
    private static string Text(Lua state, int index, string function)
    {
        if (state.Type(index) != LuaType.String)
        {
            throw LuaArgs.Expected(state, index, function, "string");
        }

        return LuaStrings.Read(state, index);
    }
}
