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
    // Extension fields by the full name of the message they extend. Kept apart from the types so that an
    // extension loaded before its message, or a message loaded again, still carries them.
    private readonly Dictionary<string, List<PbField>> _extensions = new(StringComparer.Ordinal);
    private string[]? _sortedNames;

    private static long _lastId;

    public PbOptions Options { get; } = new();

    /// <summary>The field-name strings of the types, made once per generation.</summary>
    public PbKeys Keys { get; } = new();

    /// <summary>Tells this schema's hooks apart from those of other schemas of the same Lua state.</summary>
    public long Id { get; } = Interlocked.Increment(ref _lastId);

    /// <summary>How many decode and encode hooks are set, so that walks without any skip the look-ups.</summary>
    public int DecodeHookCount { get; set; }
    public int EncodeHookCount { get; set; }

    // Output buffers for reuse. An encode may start inside another (a finalizer run by an allocation of the
    // outer one), so each takes a buffer of its own and gives it back afterwards.
    private readonly Stack<PbWriter> _freeWriters = new();

    public PbWriter RentWriter()
    {
        if (!_freeWriters.TryPop(out var writer))
        {
            writer = new PbWriter();
        }

        writer.Reset();
        return writer;
    }

    // Encoders and decoders for reuse, on the same terms as the writers: one per walk in progress.
    private readonly Stack<PbEncoder> _freeEncoders = new();
    private readonly Stack<PbDecoder> _freeDecoders = new();

    public PbEncoder RentEncoder() => _freeEncoders.TryPop(out var encoder) ? encoder : new PbEncoder(this);

    public void ReturnEncoder(PbEncoder encoder)
    {
        if (_freeEncoders.Count < 4)
        {
            _freeEncoders.Push(encoder);
        }
    }

    public PbDecoder RentDecoder() => _freeDecoders.TryPop(out var decoder) ? decoder : new PbDecoder(this);

    public void ReturnDecoder(PbDecoder decoder)
    {
        if (_freeDecoders.Count < 4)
        {
            _freeDecoders.Push(decoder);
        }
    }

    /// <summary>Encodes with an encoder of its own (an encode may start inside another).</summary>
    public void Encode(KeraLua.Lua state, PbWriter writer, PbType type, int table)
    {
        var encoder = RentEncoder();
        try
        {
            encoder.Encode(state, writer, type, table);
        }
        finally
        {
            ReturnEncoder(encoder);
        }
    }

    /// <summary>Decodes with a decoder of its own (a decode may start inside another).</summary>
    public void Decode(KeraLua.Lua state, PbType type, ReadOnlySpan<byte> data, int table)
    {
        var decoder = RentDecoder();
        try
        {
            decoder.Decode(state, type, data, table);
        }
        finally
        {
            ReturnDecoder(decoder);
        }
    }

    public void ReturnWriter(PbWriter writer)
    {
        // Keep a few, and not ones grown huge by a single large message.
        if (_freeWriters.Count < 4 && writer.Capacity <= 1 << 20)
        {
            _freeWriters.Push(writer);
        }
    }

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

    // The last types looked up by their UTF-8 name, so that encode and decode find theirs without a string.
    private readonly (byte[]? Name, PbType? Type)[] _recent = new (byte[]?, PbType?)[4];
    private int _recentGeneration = -1;
    private int _recentNext;

    /// <summary>Looks a type up by its UTF-8 full name, with or without the leading dot.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        if (_recentGeneration != Generation)
        {
            Array.Clear(_recent);
            _recentGeneration = Generation;
        }
        foreach (var (recentName, recentType) in _recent)
        {
            if (recentName != null && name.SequenceEqual(recentName))
            {
                return recentType;
            }
        }

        var type = Find(System.Text.Encoding.UTF8.GetString(name));
        if (type != null)
        {
            _recent[_recentNext] = (name.ToArray(), type);
            _recentNext = (_recentNext + 1) % _recent.Length;
        }
        return type;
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
        _extensions.Clear();
        Changed();
    }

    /// <summary>Removes one field (or enum value) of a type; false when either is not there.</summary>
    public bool RemoveField(string typeName, string fieldName)
    {
        var type = Find(typeName);
        if (type == null)
        {
            return false;
        }

        if (_extensions.TryGetValue(type.FullName, out var extensions))
        {
            extensions.RemoveAll(f => f.Name == fieldName);
        }

        var removed = type.Kind == PbKind.Enum ? type.RemoveEnumValue(fieldName) : type.RemoveField(fieldName);
        if (removed)
        {
            Changed();
        }

        return removed;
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

        foreach (var extension in file.Extension)
        {
            AddExtension(scope, extension, proto3);
        }
    }

    private void AddExtension(string scope, FieldDescriptorProto proto, bool proto3)
    {
        var extendee = ExtendeeName(scope, proto.Extendee);
        var field = new PbField(scope, proto, null, proto3, extension: true);
        if (!_extensions.TryGetValue(extendee, out var list))
        {
            _extensions[extendee] = list = new List<PbField>();
        }

        list.RemoveAll(f => f.Number == field.Number || f.Name == field.Name);
        list.Add(field);
        _types.GetValueOrDefault(extendee)?.AddField(field);
    }

    /// <summary>An extendee's full name: compilers write it qualified; a relative one is looked up from the scope.</summary>
    private string ExtendeeName(string scope, string name)
    {
        if (name.StartsWith('.'))
        {
            return name;
        }

        for (var at = scope; ; )
        {
            var candidate = at + "." + name;
            if (_types.ContainsKey(candidate) || at.Length == 0)
            {
                return candidate;
            }

            var dot = at.LastIndexOf('.');
            at = dot <= 0 ? "" : at[..dot];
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

            type.AddField(new PbField(type.FullName, field, oneof, proto3));
        }
        if (_extensions.TryGetValue(type.FullName, out var extensions))
        {
            foreach (var extension in extensions)
            {
                type.AddField(extension);
            }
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

        foreach (var extension in proto.Extension)
        {
            AddExtension(type.FullName, extension, proto3);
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
                var scope = field.Scope;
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
