/*
 * Builds protobuf descriptors in memory, so the tests need no .proto files and no compiler run.
 * Each public factory returns a new FileDescriptorProto for one schema file, and Set serialises a
 * chosen group of them, in the given order, into the bytes of a FileDescriptorSet. The private
 * helpers keep the schemas short: F makes a field, Message and MapEntry wrap fields into types,
 * and Optional3 and Extend adjust a field and hand it back. Nothing here checks that type names or
 * oneof indexes match up, so a change to one side must be carried to the other.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The descriptor sets the pb tests load, built here as a compiler would emit them.</summary>
internal static class PbTestSchema
{
    public static FileDescriptorProto Common()
    {
        // Holds the types that Game imports, so a reference such as .test.common.Point crosses a
        // file boundary.
        var file = new FileDescriptorProto { Name = "common.proto", Package = "test.common", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        // In proto3 the first enum value must be zero, and it is the default of a field of this
        // type, here RED.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        file.EnumType.Add(color);
        file.MessageType.Add(Message("Point", F("x", 1, T.Int32), F("y", 2, T.Int32)));
        return file;
    }

    public static FileDescriptorProto Game()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "test", Syntax = "proto3" };
        // The dependency is recorded by file name, so it must match the Name that Common sets.
        file.Dependency.Add("common.proto");
        // One field for each scalar kind, plus an enum, so a test can set a single field and
        // compare its bytes. Type names with a leading dot are fully qualified. The field opt
        // points at oneof index 0, which must be the declaration added to this message just below.
        file.MessageType.Add(Message("Scalars",
            F("d", 1, T.Double), F("f", 2, T.Float), F("i64", 3, T.Int64), F("u64", 4, T.Uint64),
            F("i32", 5, T.Int32), F("fx64", 6, T.Fixed64), F("fx32", 7, T.Fixed32), F("b", 8, T.Bool),
            F("s", 9, T.String), F("by", 10, T.Bytes), F("u32", 13, T.Uint32), F("color", 14, T.Enum, ".test.common.Color"),
            F("sf32", 15, T.Sfixed32), F("sf64", 16, T.Sfixed64), F("si32", 17, T.Sint32), F("si64", 18, T.Sint64),
            Optional3(F("opt", 19, T.Int32, oneof: 0))));
        // proto3 'optional': presence through a synthetic oneof of its own.
        file.MessageType[0].OneofDecl.Add(new OneofDescriptorProto { Name = "_opt" });

        // The field packed leaves its option unset and so follows the proto3 default of packing,
        // while unpacked turns it off explicitly. A map is a repeated message field whose type is
        // a nested entry message. The fields name and where share oneof 0, so at most one of them
        // is set at a time.
        var holder = Message("Holder",
            F("packed", 1, T.Int32, label: Label.Repeated),
            F("unpacked", 2, T.Int32, label: Label.Repeated, packed: false),
            F("counts", 3, T.Message, ".test.Holder.CountsEntry", Label.Repeated),
            F("points", 4, T.Message, ".test.Holder.PointsEntry", Label.Repeated),
            F("name", 5, T.String, oneof: 0),
            F("where", 6, T.Message, ".test.common.Point", oneof: 0),
            F("path", 7, T.Message, ".test.common.Point", Label.Repeated),
            F("inner", 8, T.Message, ".test.Holder.Inner"));
        // The first declaration has index 0, the one that name and where refer to.
        holder.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // Entry types follow the protobuf rule that the key is field 1 and the value is field 2;
        // the names must match the type names used by counts and points.
        holder.NestedType.Add(MapEntry("CountsEntry", F("key", 1, T.String), F("value", 2, T.Int32)));
        holder.NestedType.Add(MapEntry("PointsEntry", F("key", 1, T.Int32), F("value", 2, T.Message, ".test.common.Point")));
        // A relative type name, as hand-written descriptors may carry: resolved from the field's scope outwards.
        holder.NestedType.Add(Message("Inner", F("tags", 1, T.String, label: Label.Repeated), F("scalars", 2, T.Message, "Scalars")));
        file.MessageType.Add(holder);
        // Node refers to itself, which lets a test nest messages to any depth or build a cyclic
        // Lua table.
        file.MessageType.Add(Message("Node", F("child", 1, T.Message, ".test.Node"), F("v", 2, T.Int32)));
        return file;
    }

    public static FileDescriptorProto Legacy()
    {
        // proto2 differs where it matters here: fields can be required, can carry their own
        // default, and are not packed unless asked. So values is written unpacked and pf packed.
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "old", Syntax = "proto2" };
        var old = Message("Old",
            F("id", 1, T.Int32, label: Label.Required),
            F("label", 2, T.String, def: "none"),
            F("values", 3, T.Sint64, label: Label.Repeated),
            F("kind", 4, T.Enum, ".old.Old.Kind", def: "B"),
            F("pf", 5, T.Float, label: Label.Repeated, packed: true),
            F("ratio", 6, T.Double, def: "2.5"));
        // Kind has no zero value, so a default of 0 would name nothing; the field kind declares B.
        // It is nested in Old, which makes its full name .old.Old.Kind.
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "A", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "B", Number = 2 });
        old.EnumType.Add(kind);
        file.MessageType.Add(old);
        return file;
    }

    /// <summary>A file with one message "swap.M" whose only field, number 1, is a string named <paramref name="field"/>.</summary>
    public static FileDescriptorProto Swap(string field)
    {
        // File, package, message and field number are the same for every call, so two results
        // describe one type that differs in its field name alone.
        var file = new FileDescriptorProto { Name = "swap.proto", Package = "swap", Syntax = "proto3" };
        file.MessageType.Add(Message("M", F(field, 1, T.String)));
        return file;
    }

    /// <summary>A proto2 file whose message is extended from two other files, one loaded before it.</summary>
    public static FileDescriptorProto Extended()
    {
        var file = new FileDescriptorProto { Name = "base.proto", Package = "ext", Syntax = "proto2" };
        var baseMessage = Message("Base", F("id", 1, T.Int32), F("mode", 2, T.Enum, ".ext.Mode"));
        // The end is exclusive, so extensions may use numbers 100 to 199.
        baseMessage.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        file.MessageType.Add(baseMessage);
        // OFF and STOPPED share the number 0, which protobuf allows only with the alias option on.
        var mode = new EnumDescriptorProto { Name = "Mode", Options = new EnumOptions { AllowAlias = true } };
        mode.Value.Add(new EnumValueDescriptorProto { Name = "OFF", Number = 0 });
        mode.Value.Add(new EnumValueDescriptorProto { Name = "STOPPED", Number = 0 });
        mode.Value.Add(new EnumValueDescriptorProto { Name = "ON", Number = 1 });
        file.EnumType.Add(mode);
        return file;
    }

    /// <summary>Extensions of ext.Base: one at file scope, one declared inside a message, and a custom field option.</summary>
    public static FileDescriptorProto Extensions()
    {
        var file = new FileDescriptorProto { Name = "more.proto", Package = "ext", Syntax = "proto2" };
        // Both files that define an extended message must be listed: base.proto for ext.Base and
        // descriptor.proto for FieldOptions.
        file.Dependency.Add("base.proto");
        file.Dependency.Add("google/protobuf/descriptor.proto");
        file.Extension.Add(Extend(F("note", 100, T.String), ".ext.Base"));
        var scope = Message("Scope");
        // Declaring the extension inside Scope makes its full name ext.Scope.marks, though it
        // still extends ext.Base; the one at file scope is ext.note.
        scope.Extension.Add(Extend(F("marks", 101, T.Int32, label: Label.Repeated), ".ext.Base"));
        file.MessageType.Add(scope);
        file.Extension.Add(Extend(F("hint", 50001, T.String), ".google.protobuf.FieldOptions"));
        var tagged = F("tagged", 1, T.Int32);
        tagged.Options = new FieldOptions();
        // Stores the value under the number held by Hint, which must stay equal to the 50001
        // declared for hint above, or the option would be an unknown field to a reader of this
        // schema.
        tagged.Options.SetExtension(Hint, "shown");
        file.MessageType.Add(Message("Tagged", tagged));
        return file;
    }

    /// <summary>The custom option <c>(ext.hint)</c> as the reference library writes it.</summary>
    public static readonly Extension<FieldOptions, string> Hint =
        new(50001, FieldCodec.ForString(WireFormat.MakeTag(50001, WireFormat.WireType.LengthDelimited)));

    /// <summary>
    /// The library's own description of the descriptor format, turned back into a message; it can
    /// satisfy the descriptor.proto dependency of Extensions.
    /// </summary>
    public static FileDescriptorProto DescriptorProto() => DescriptorReflection.Descriptor.ToProto();

    /// <summary>
    /// Changes the given field in place and returns the same object, so the call can wrap F in an
    /// argument list.
    /// </summary>
    private static FieldDescriptorProto Extend(FieldDescriptorProto field, string extendee)
    {
        field.Extendee = extendee;
        return field;
    }

    /// <summary>
    /// Keeps the order of the arguments, so a caller can put an importing file before the file it
    /// imports.
    /// </summary>
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.Add(files);
        return set.ToByteArray();
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.Add(fields);
        return message;
    }

    /// <summary>
    /// Sets the flag alone. The caller must also give the field a oneof index and add the matching
    /// synthetic oneof to its message.
    /// </summary>
    private static FieldDescriptorProto Optional3(FieldDescriptorProto field)
    {
        field.Proto3Optional = true;
        return field;
    }

    /// <summary>
    /// The MapEntry option is what tells a loader to treat the repeated field as a map and not as a
    /// plain list of messages.
    /// </summary>
    private static DescriptorProto MapEntry(string name, params FieldDescriptorProto[] fields)
    {
        var entry = Message(name, fields);
        entry.Options = new MessageOptions { MapEntry = true };
        return entry;
    }

    /// <summary>
    /// Arguments left null stay unset in the descriptor, so a reader applies the defaults of the
    /// file's syntax. For example, F("pf", 5, T.Float, label: Label.Repeated, packed: true) gives a
    /// repeated float with explicit packing. Defaults are passed as text, the form descriptors use
    /// for every type: "2.5" for a double, "B" for an enum.
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, T type, string? typeName = null,
        Label label = Label.Optional, bool? packed = null, string? def = null, int? oneof = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null)
        {
            field.TypeName = typeName;
        }

        // Three states matter here: null writes no option, while true and false both write one
        // that overrides the syntax's default.
        if (packed != null)
        {
            field.Options = new FieldOptions { Packed = packed.Value };
        }

        if (def != null)
        {
            field.DefaultValue = def;
        }

        // Zero is a valid index, so null and not 0 must stand for a field outside any oneof.
        if (oneof != null)
        {
            field.OneofIndex = oneof.Value;
        }

        return field;
    }
}
