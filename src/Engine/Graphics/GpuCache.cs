using System.Runtime.CompilerServices;

namespace Embervale.Engine.Graphics;

/// <summary>
/// GPU copies kept beside the objects they were made from without keeping those objects alive: once an object
/// is collected, <see cref="Sweep"/> (on the render thread) frees its copy.
/// </summary>
internal sealed class GpuCache<TKey, TValue>
    where TKey : class
{
    private readonly ConditionalWeakTable<TKey, Slot> _slots = new();
    private readonly List<(WeakReference<TKey> Key, Slot Slot)> _all = new();

    public int Count => _all.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            value = slot.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            slot.Value = value;
            return;
        }

        slot = new Slot { Value = value };
        _slots.Add(key, slot);
        _all.Add((new WeakReference<TKey>(key), slot));
    }

    /// <summary>Frees the copies of collected objects, and of live ones <paramref name="done"/> says nothing draws any more; returns how many.</summary>
    public int Sweep(Action<TValue> free, Func<TKey, bool>? done = null)
    {
        var freed = 0;
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var alive = _all[i].Key.TryGetTarget(out var key);
            if (alive && (done is null || !done(key!)))
            {
                continue;
            }

            free(_all[i].Slot.Value);
            if (alive)
            {
                _slots.Remove(key!);
            }

            _all.RemoveAt(i);
            freed++;
        }

        return freed;
    }

    /// <summary>Frees every copy; <paramref name="forget"/> runs for each object still alive.</summary>
    public void Clear(Action<TValue> free, Action<TKey> forget)
    {
        foreach (var (key, slot) in _all)
        {
            free(slot.Value);
            if (key.TryGetTarget(out var k))
            {
                forget(k);
                _slots.Remove(k);
            }
        }

        _all.Clear();
    }

    private sealed class Slot
    {
        public TValue Value = default!;
    }
}
