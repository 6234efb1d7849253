using System.Collections;

namespace Embervale.Engine;

/// <summary>
/// An ordered list of siblings (a transform's children, a scene's roots) where each item knows its own slot, so
/// adding, finding and removing an item never search. A removal leaves a hole; holes are closed in one pass the
/// next time the order is read (an index, an enumeration, a sibling index), so a run of removals costs one pass in
/// all. The order seen from outside is exactly that of a plain list.
/// </summary>
internal sealed class SiblingList<T> : IReadOnlyList<T> where T : class, ISiblingSlot
{
    private static readonly IEnumerator<T> EmptyEnumerator = ((IEnumerable<T>)Array.Empty<T>()).GetEnumerator();

    private T?[] _items = [];
    private int _used;
    private int _holes;
    private int _version;

    public int Count => _used - _holes;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The index must be below the count ({Count}).");
            }
            Compact();
            return _items[index]!;
        }
    }

    public bool Contains(T item)
    {
        var slot = item.SiblingSlot;
        return slot >= 0 && slot < _used && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Appends the item; false when it is already here.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
        {
            return false;
        }
        if (_used == _items.Length)
        {
            if (_holes > 0 && _holes >= _used / 4)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
            }
        }
        item.SiblingSlot = _used;
        _items[_used++] = item;
        _version++;
        return true;
    }

    /// <summary>Takes the item out; false when it is not here.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }
        var slot = item.SiblingSlot;
        _items[slot] = null;
        item.SiblingSlot = -1;
        _version++;
        if (slot == _used - 1)
        {
            _used--;
        }
        else
        {
            _holes++;
        }
        return true;
    }

    /// <summary>The item's position among its siblings, or -1 when it is not here.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item))
        {
            return -1;
        }
        Compact();
        return item.SiblingSlot;
    }

    /// <summary>Moves an item already here to <paramref name="index"/> (clamped), shifting the ones between.</summary>
    public void Move(T item, int index)
    {
        var from = IndexOf(item);
        if (from < 0)
        {
            return;
        }
        var to = Math.Clamp(index, 0, Count - 1);
        if (to == from)
        {
            return;
        }
        var step = to > from ? 1 : -1;
        for (var i = from; i != to; i += step)
        {
            var next = _items[i + step]!;
            _items[i] = next;
            next.SiblingSlot = i;
        }
        _items[to] = item;
        item.SiblingSlot = to;
        _version++;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    // Walked through the interface an enumerator is boxed; a leaf's empty list hands out the shared empty one.
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Count == 0 ? EmptyEnumerator : GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Count == 0 ? EmptyEnumerator : GetEnumerator();

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _used; read++)
        {
            if (_items[read] is not { } item)
            {
                continue;
            }
            _items[write] = item;
            item.SiblingSlot = write;
            write++;
        }
        Array.Clear(_items, write, _used - write);
        _used = write;
        _holes = 0;
    }

    /// <summary>Walks the siblings in order; like a list's, it fails when the list changes during the walk.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SiblingList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(SiblingList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version)
            {
                throw new InvalidOperationException("The siblings changed while they were being walked.");
            }
            if (++_index < _list._used)
            {
                Current = _list._items[_index]!;
                return true;
            }
            Current = null!;
            return false;
        }

        public void Reset()
        {
            _index = -1;
            Current = null!;
        }

        public readonly void Dispose()
        {
        }
    }
}
