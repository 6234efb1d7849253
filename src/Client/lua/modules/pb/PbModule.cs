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
    ];

    private static readonly LuaFunction TypesIterator = LuaInterop.Callback("pb.types iterator", NextType);
    private static readonly LuaFunction FieldsIterator = LuaInterop.Callback("pb.fields iterator", NextField);

    /// <summary>The module opener <c>require</c> calls: pushes the module table.</summary>
    public static readonly LuaFunction Open = LuaInterop.Callback("pb", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    private static PbSchema Schema(Lua state) => LuaStateData.Get(state, StateKey, () => new PbSchema());

    private static int Load(Lua state)
    {
        var data = LuaArgs.String(state, 1, "load");
        var ok = Schema(state).Load(data, out var position);
        state.PushBoolean(ok);
        state.PushInteger(position + 1);
        return 2;
    }

    private static int Encode(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 1, "encode");
        LuaArgs.Table(state, 2, "encode");
        new PbEncoder(state, schema, schema.Writer).Encode(type, 2);
        LuaStrings.Push(state, schema.Writer.Written);
        return 1;
    }

    private static int Decode(Lua state)
    {
        var schema = Schema(state);
        var type = MessageType(state, schema, 1, "decode");
        var dataType = state.Type(2);
        if (dataType is not (LuaType.String or LuaType.None or LuaType.Nil))
        {
            throw LuaArgs.Expected(state, 2, "decode", "string");
        }

        if (state.Type(3) == LuaType.Table)
        {
            state.PushCopy(3);
        }
        else
        {
            state.CreateTable(0, type.Fields.Count);
        }

        var table = state.GetTop();
        var data = dataType == LuaType.String ? LuaStrings.Span(state, 2) : ReadOnlySpan<byte>.Empty;
        new PbDecoder(state, schema).Decode(type, data, table);
        return 1;
    }

    private static int Clear(Lua state)
    {
        var schema = Schema(state);
        var name = LuaArgs.OptionalText(state, 1, "clear");
        if (name == null)
        {
            schema.Clear();
        }
        else
        {
            schema.Remove(name);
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

    private static int PushTypeInfo(Lua state, PbType type)
    {
        LuaStrings.Push(state, type.FullName);
        LuaStrings.Push(state, type.BaseName);
        LuaStrings.Push(state, type.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
        return 3;
    }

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
            var found = Array.BinarySearch(names, LuaStrings.Read(state, 2), StringComparer.Ordinal);
            next = found >= 0 ? found + 1 : ~found;
        }
        if (next >= names.Length)
        {
            return 0;
        }

        return PushTypeInfo(state, Schema(state).Find(names[next])!);
    }

    private static int Field(Lua state)
    {
        var type = Schema(state).Find(Text(state, 1, "field"));
        if (type == null)
        {
            return 0;
        }

        if (type.Kind == PbKind.Enum)
        {
            return 0;
        }

        var field = state.Type(2) == LuaType.Number
            ? type.FieldByNumber((int)state.ToInteger(2))
            : type.FieldByName(Text(state, 2, "field"));
        return field == null ? 0 : PushFieldInfo(state, Schema(state), field);
    }

    private static int PushFieldInfo(Lua state, PbSchema schema, PbField field)
    {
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

        var fields = type.Fields;
        var next = 0;
        if (state.Type(2) == LuaType.String)
        {
            var previous = type.FieldByName(LuaStrings.Read(state, 2));
            next = previous == null ? fields.Count : IndexOf(fields, previous) + 1;
        }
        return next < fields.Count ? PushFieldInfo(state, schema, fields[next]) : 0;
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

        return fields.Count;
    }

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
        var name = Text(state, index, function);
        var type = schema.Find(name);
        if (type == null || type.Kind == PbKind.Enum)
        {
            throw LuaArgs.Bad(index, function, $"type '{name}' does not exist");
        }

        return type;
    }

    private static string Text(Lua state, int index, string function)
    {
        if (state.Type(index) != LuaType.String)
        {
            throw LuaArgs.Expected(state, index, function, "string");
        }

        return LuaStrings.Read(state, index);
    }
}
