namespace LuaManager;

/// <summary>
/// The host objects one bridge's userdata stand for, by slot: the slot is written in the userdata, so reading an
/// object back is an array index. The same object keeps its slot (and so its userdata) while Lua holds it; a
/// collection's read-only view has a slot of its own.
/// </summary>
internal sealed class LuaObjectSlots
{
    private readonly Dictionary<object, int> _writable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _views = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    private int _next = 1;

    /// <summary>How many objects (and read-only views) hold a slot.</summary>
    public int Count => _writable.Count + _views.Count;

    /// <summary>The object in <paramref name="slot"/>; the slot comes from one of this bridge's userdata.</summary>
    public object? this[int slot] => _objects[slot];

    public bool TryFind(object value, bool view, out int slot) => Of(view).TryGetValue(value, out slot);

    /// <summary>The objects holding a slot, counted by their type's name (a diagnostic: it allocates).</summary>
    public Dictionary<string, int> CountByKind()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var slot = 1; slot < _next; slot++)
        {
            if (_objects[slot] is { } value)
            {
                var kind = value.GetType().Name;
                counts[kind] = counts.TryGetValue(kind, out var count) ? count + 1 : 1;
            }
        }

        return counts;
    }

    /// <summary>Gives <paramref name="value"/> a free slot.</summary>
    public int Take(object value, bool view)
    {
        var slot = _free.Count > 0 ? _free.Pop() : _next++;
        if (slot >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
        }

        _objects[slot] = value;
        Of(view)[value] = slot;
        return slot;
    }

    /// <summary>Frees a slot whose userdata Lua collected; false for a slot this table never gave.</summary>
    public bool Free(int slot, bool view)
    {
        if (slot <= 0 || slot >= _objects.Length)
        {
            return false;
        }

        Forget(_objects[slot], slot, Of(view));
        _objects[slot] = null;
        _free.Push(slot);
        return true;
    }

    /// <summary>Puts a new box of a struct in its slot (boxes are never changed in place).</summary>
    public void Replace(int slot, object value)
    {
        Forget(_objects[slot], slot, _writable);
        _objects[slot] = value;
        _writable[value] = slot;
    }

    private static void Forget(object? value, int slot, Dictionary<object, int> slots)
    {
        if (value is not null && slots.TryGetValue(value, out var current) && current == slot)
        {
            slots.Remove(value);
        }
    }

    private Dictionary<object, int> Of(bool view) => view ? _views : _writable;
}
