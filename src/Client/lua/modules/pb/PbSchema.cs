using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaManager.Modules;

/// <summary>
/// The types loaded into one Lua state's "pb" module. Loads merge: a type loaded again replaces the earlier one,
/// and references between types resolve by full name when used, so files may be loaded in any order.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private string[]? _sortedNames;

    public PbOptions Options { get; } = new();

    /// <summary>The output buffer encodes reuse; encoding never re-enters Lua, so one per state suffices.</summary>
    public PbWriter Writer { get; } = new();

    /// <summary>Bumped by every load or clear, so resolved references are refreshed.</summary>
    public int Generation { get; private set; }

    public int Count => _types.Count;

    /// <summary>Looks a type up by its full name, with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }

        if (name[0] == '.')
        {
            return _types.GetValueOrDefault(name);
        }

        return _types.GetValueOrDefault("." + name);
    }

    /// <summary>Type names in sorted order, for stable iteration.</summary>
    public string[] SortedNames
    {
        get
        {
            if (_sortedNames == null)
            {
                _sortedNames = _types.Keys.ToArray();
                Array.Sort(_sortedNames, StringComparer.Ordinal);
            }
            return _sortedNames;
        }
    }

    public void Clear()
    {
        _types.Clear();
        Changed();
    }

    public bool Remove(string name)
    {
        var type = Find(name);
        if (type == null)
        {
            return false;
        }

        _types.Remove(type.FullName);
        Changed();
        return true;
    }

    /// <summary>
    /// Loads a serialized descriptor set. Returns the 0-based offset where reading stopped: the end on success,
    /// otherwise the start of the part that could not be read (nothing of a failed load is kept).
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int position)
    {
        var files = new List<FileDescriptorProto>();
        var offset = 0;
        while (offset < data.Length)
        {
            var fieldStart = offset;
            if (!PbReader.TryReadVarint(data, ref offset, out var tag) || tag > uint.MaxValue)
            {
                position = fieldStart;
                return false;
            }
            var wire = WireFormat.GetTagWireType((uint)tag);
            var number = WireFormat.GetTagFieldNumber((uint)tag);
            if (number == 0)
            {
                position = fieldStart;
                return false;
            }
            if (number == 1 && wire == WireFormat.WireType.LengthDelimited)
            {
                if (!PbReader.TryReadVarint(data, ref offset, out var length) || length > (ulong)(data.Length - offset))
                {
                    position = fieldStart;
                    return false;
                }
                try
                {
                    files.Add(FileDescriptorProto.Parser.ParseFrom(data.Slice(offset, (int)length)));
                }
                catch (InvalidProtocolBufferException)
                {
                    position = offset;
                    return false;
                }
                offset += (int)length;
            }
            else if (!PbReader.TrySkip(data, ref offset, wire))
            {
                position = fieldStart;
                return false;
            }
        }
        foreach (var file in files)
        {
            AddFile(file);
        }

        Changed();
        position = data.Length;
        return true;
    }

    private void Changed()
    {
        _sortedNames = null;
        Generation++;
    }

    private void AddFile(FileDescriptorProto file)
    {
        var proto3 = file.Syntax == "proto3";
        var scope = file.Package.Length > 0 ? "." + file.Package : "";
        foreach (var e in file.EnumType)
        {
            AddEnum(scope, e, proto3);
        }

        foreach (var message in file.MessageType)
        {
            AddMessage(scope, message, proto3);
        }
    }

    private void AddEnum(string scope, EnumDescriptorProto proto, bool proto3)
    {
        var type = new PbType(scope + "." + proto.Name, PbKind.Enum, proto3);
        foreach (var value in proto.Value)
        {
            type.AddEnumValue(value.Name, value.Number);
        }

        _types[type.FullName] = type;
    }

    private void AddMessage(string scope, DescriptorProto proto, bool proto3)
    {
        var isMap = proto.Options is { MapEntry: true };
        var type = new PbType(scope + "." + proto.Name, isMap ? PbKind.Map : PbKind.Message, proto3);
        foreach (var field in proto.Field)
        {
            string? oneof = null;
            // A proto3 optional field sits in a synthetic oneof of its own, which is presence, not a choice.
            if (field.HasOneofIndex && !field.Proto3Optional && field.OneofIndex < proto.OneofDecl.Count)
            {
                oneof = proto.OneofDecl[field.OneofIndex].Name;
            }

            type.AddField(new PbField(type, field, oneof, proto3));
        }
        _types[type.FullName] = type;
        foreach (var e in proto.EnumType)
        {
            AddEnum(type.FullName, e, proto3);
        }

        foreach (var nested in proto.NestedType)
        {
            AddMessage(type.FullName, nested, proto3);
        }
    }

    /// <summary>The message or enum type a field names, searched from the field's scope outwards for relative names.</summary>
    public PbType? Resolve(PbField field)
    {
        if (field.Target != null && field.ResolvedGeneration == Generation)
        {
            return field.Target;
        }

        var name = field.TypeName;
        PbType? found = null;
        if (name != null)
        {
            if (name.StartsWith('.'))
            {
                found = _types.GetValueOrDefault(name);
            }
            else
            {
                var scope = field.Owner.FullName;
                while (found == null)
                {
                    found = _types.GetValueOrDefault(scope + "." + name);
                    if (scope.Length == 0)
                    {
                        break;
                    }

                    var dot = scope.LastIndexOf('.');
                    scope = dot <= 0 ? "" : scope[..dot];
                }
            }
        }
        field.Target = found;
        field.ResolvedGeneration = Generation;
        return found;
    }
}
