
namespace LuaManager.Modules;

/// <summary>A message, map entry or enum type of the loaded schema.</summary>
internal sealed class PbType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = new();
    // Fields numbered below this are also found by index, the look-up decoding makes for every field it reads.
    private const int DenseNumbers = 64;
    private PbField?[] _dense = [];
    private readonly Dictionary<string, int> _enumValues = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _enumNames = new();
    private readonly List<PbField> _fields = new();
    private readonly List<KeyValuePair<string, int>> _enumOrder = new();

    public PbType(string fullName, PbKind kind, bool proto3)
    {
        FullName = fullName;
        var dot = fullName.LastIndexOf('.');
        BaseName = dot >= 0 ? fullName[(dot + 1)..] : fullName;
        Name = fullName.StartsWith('.') ? fullName[1..] : fullName;
        Kind = kind;
        IsProto3 = proto3;
    }

    /// <summary>Full name with the leading dot (".pkg.Msg").</summary>
    public string FullName { get; }
    public string BaseName { get; }

    /// <summary>Full name without the leading dot ("pkg.Msg").</summary>
    public string Name { get; }
    public PbKind Kind { get; }
    public bool IsProto3 { get; }

    /// <summary>Where <see cref="PbKeys"/> keeps this type's field-name strings, and in which round of its roots.</summary>
    public int KeySlot { get; set; }
    public int KeyRound { get; set; } = -1;

    /// <summary>Fields ordered by number, the order they are written in.</summary>
    public IReadOnlyList<PbField> Fields => _fields;
    public IReadOnlyList<KeyValuePair<string, int>> EnumValues => _enumOrder;

    /// <summary>Adds a field, replacing one of the same number or name (an extension loaded again).</summary>
    public void AddField(PbField field)
    {
        if (_byNumber.TryGetValue(field.Number, out var sameNumber))
        {
            Unlink(sameNumber);
        }

        if (_byName.TryGetValue(field.Name, out var sameName))
        {
            Unlink(sameName);
        }

        _byName[field.Name] = field;
        _byNumber[field.Number] = field;
        var at = _fields.FindIndex(f => f.Number > field.Number);
        _fields.Insert(at < 0 ? _fields.Count : at, field);
        Renumber();
    }

    /// <summary>Removes a field by name; false when there is none.</summary>
    public bool RemoveField(string name)
    {
        if (!_byName.TryGetValue(name, out var field))
        {
            return false;
        }

        Unlink(field);
        Renumber();
        return true;
    }

    private void Unlink(PbField field)
    {
        _byName.Remove(field.Name);
        _byNumber.Remove(field.Number);
        _fields.Remove(field);
    }

    private void Renumber()
    {
        var size = 0;
        foreach (var number in _byNumber.Keys)
        {
            if (number < DenseNumbers)
            {
                size = Math.Max(size, number + 1);
            }
        }
        _dense = new PbField?[size];
        foreach (var (number, field) in _byNumber)
        {
            if (number < DenseNumbers)
            {
                _dense[number] = field;
            }
        }

        for (var i = 0; i < _fields.Count; i++)
        {
            _fields[i].Index = i;
        }
    }

    public void AddEnumValue(string name, int number)
    {
        _enumValues[name] = number;
        // Aliases share a number; the name declared last is the one decoding gives.
        _enumNames[number] = name;
        _enumOrder.Add(new KeyValuePair<string, int>(name, number));
    }

    /// <summary>Removes an enum value by name; a number left with other aliases decodes to the last of them.</summary>
    public bool RemoveEnumValue(string name)
    {
        if (!_enumValues.Remove(name, out var number))
        {
            return false;
        }

        _enumOrder.RemoveAll(pair => pair.Key == name);
        _enumNames.Remove(number);
        foreach (var (alias, value) in _enumOrder)
        {
            if (value == number)
            {
                _enumNames[number] = alias;
            }
        }
        return true;
    }

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);
    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)_dense.Length ? _dense[number]
        : number < DenseNumbers ? null : _byNumber.GetValueOrDefault(number);
    public bool TryEnumValue(string name, out int number) => _enumValues.TryGetValue(name, out number);
    public string? EnumName(int number) => _enumNames.GetValueOrDefault(number);

    /// <summary>The enum's default: its first declared value (zero when it declares none).</summary>
    public int FirstEnumValue => _enumOrder.Count > 0 ? _enumOrder[0].Value : 0;
}
