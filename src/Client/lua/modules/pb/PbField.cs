using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaManager.Modules;

/// <summary>One field of a message type, resolved from its descriptor.</summary>
internal sealed class PbField
{
    /// <param name="scope">Full name of the declaring message or package, where relative type names resolve from.</param>
    /// <param name="extension">Whether the field extends a message declared elsewhere (always explicit presence).</param>
    public PbField(string scope, FieldDescriptorProto proto, string? oneofName, bool proto3, bool extension = false)
    {
        Scope = scope;
        IsProto3 = proto3;
        IsExtension = extension;
        Name = proto.Name;
        NameBytes = Encoding.UTF8.GetBytes(proto.Name);
        Number = proto.Number;
        Type = proto.Type;
        IsRepeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        IsRequired = proto.Label == FieldDescriptorProto.Types.Label.Required;
        TypeName = proto.HasTypeName ? proto.TypeName : null;
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        OneofName = oneofName;
        var packable = IsRepeated && IsPackableType(Type);
        IsPacked = packable && (proto.Options != null && proto.Options.HasPacked ? proto.Options.Packed : proto3);
        // Implicit presence: a proto3 singular scalar outside any oneof is not written when it holds its zero value.
        HasImplicitPresence = proto3 && !extension && !IsRepeated && !proto.Proto3Optional && oneofName == null
            && Type is not (FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
        WireType = WireTypeOf(Type);
        Tag = WireFormat.MakeTag(Number, WireType);
    }

    /// <summary>Where relative type names are looked up from: the declaring message (or package) full name.</summary>
    public string Scope { get; }

    /// <summary>Whether the declaring file uses proto3 syntax.</summary>
    public bool IsProto3 { get; }

    public bool IsExtension { get; }

    /// <summary>Position in the owner's number-ordered field list.</summary>
    public int Index { get; set; }
    public string Name { get; }
    public byte[] NameBytes { get; }
    public int Number { get; }
    public FieldDescriptorProto.Types.Type Type { get; }
    public bool IsRepeated { get; }
    public bool IsRequired { get; }
    public bool IsPacked { get; }
    public bool HasImplicitPresence { get; }
    public string? TypeName { get; }
    public string? DefaultText { get; }
    public string? OneofName { get; }
    public WireFormat.WireType WireType { get; }
    public uint Tag { get; }

    /// <summary>The message or enum type this field refers to, once resolved against the loaded schema.</summary>
    public PbType? Target { get; set; }

    /// <summary>The schema generation <see cref="Target"/> was resolved in.</summary>
    public int ResolvedGeneration { get; set; } = -1;

    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;

    public string Label => IsRepeated ? (IsPacked ? "packed" : "repeated") : IsRequired ? "required" : "optional";

    /// <summary>The scalar's proto name ("int32", "string", ...) or the full name of the referenced type.</summary>
    public string TypeDisplayName => IsMessage || Type == FieldDescriptorProto.Types.Type.Enum
        ? Target?.FullName ?? TypeName ?? "?"
        : ScalarName(Type);

    public static string ScalarName(FieldDescriptorProto.Types.Type type) => type switch
    {
        FieldDescriptorProto.Types.Type.Double => "double",
        FieldDescriptorProto.Types.Type.Float => "float",
        FieldDescriptorProto.Types.Type.Int64 => "int64",
        FieldDescriptorProto.Types.Type.Uint64 => "uint64",
        FieldDescriptorProto.Types.Type.Int32 => "int32",
        FieldDescriptorProto.Types.Type.Fixed64 => "fixed64",
        FieldDescriptorProto.Types.Type.Fixed32 => "fixed32",
        FieldDescriptorProto.Types.Type.Bool => "bool",
        FieldDescriptorProto.Types.Type.String => "string",
        FieldDescriptorProto.Types.Type.Group => "group",
        FieldDescriptorProto.Types.Type.Message => "message",
        FieldDescriptorProto.Types.Type.Bytes => "bytes",
        FieldDescriptorProto.Types.Type.Uint32 => "uint32",
        FieldDescriptorProto.Types.Type.Enum => "enum",
        FieldDescriptorProto.Types.Type.Sfixed32 => "sfixed32",
        FieldDescriptorProto.Types.Type.Sfixed64 => "sfixed64",
        FieldDescriptorProto.Types.Type.Sint32 => "sint32",
        FieldDescriptorProto.Types.Type.Sint64 => "sint64",
        _ => "unknown",
    };

    public static bool IsPackableType(FieldDescriptorProto.Types.Type type) =>
        type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    public static bool Is64Bit(FieldDescriptorProto.Types.Type type) =>
        type is FieldDescriptorProto.Types.Type.Int64 or FieldDescriptorProto.Types.Type.Uint64
            or FieldDescriptorProto.Types.Type.Sint64 or FieldDescriptorProto.Types.Type.Fixed64
            or FieldDescriptorProto.Types.Type.Sfixed64;

    public static WireFormat.WireType WireTypeOf(FieldDescriptorProto.Types.Type type) => type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64
            or FieldDescriptorProto.Types.Type.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32
            or FieldDescriptorProto.Types.Type.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message => WireFormat.WireType.LengthDelimited,
        FieldDescriptorProto.Types.Type.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
