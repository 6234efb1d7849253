/*
 * Keeps behaviours in a packed array and calls one frame method on each in order. Each behaviour
 * stores its own index, read and written through the two delegates, so adding and removing need no
 * search. A removal during a walk only nulls the entry, and the outermost walk compacts the array
 * when it ends. Indices therefore stay fixed while any walk is running.
 */
namespace Embervale.Engine;

/// <summary>
/// The behaviours one frame step visits, in registration order. Removal leaves a hole that is closed after the
/// walk, so behaviours may enable, disable or destroy each other while the step runs.
/// </summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// A negative slot means the behaviour is not in this list, so it must be negative before the
    /// first Add.
    /// </summary>
    private readonly Func<Behaviour, int> _getSlot;
    private readonly Action<Behaviour, int> _setSlot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    /// <summary>
    /// Depth rather than a flag, because a step may start another walk of the same list.
    /// </summary>
    private int _walking;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>
    /// With 5 entries used and 2 of them holes, this gives 3.
    /// </summary>
    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (_getSlot(b) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = _getSlot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        // Makes a second Remove return early, so a hole is counted once, and lets a later Add
        // append the behaviour at the end.
        _setSlot(b, -1);
        _holes++;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Runs <paramref name="step"/> on every started behaviour present when the walk began.</summary>
    public void Walk(FrameStep step)
    {
        _walking++;
        try
        {
            switch (step)
            {
                case FrameStep.Update:
                    WalkWith<UpdateCall>();
                    break;
                case FrameStep.LateUpdate:
                    WalkWith<LateUpdateCall>();
                    break;
                default:
                    WalkWith<FixedUpdateCall>();
                    break;
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    // The guard sits outside the tight loop: an exception logs, and the walk resumes after the behaviour that threw.
    private void WalkWith<TCall>() where TCall : struct, IStepCall
    {
        // Fixed up front: behaviours added during the walk land at or beyond this index and wait
        // for the next one.
        var end = _count;
        var items = _items;
        // Declared outside the try so the catch knows which entry threw.
        var i = 0;
        while (i < end)
        {
            try
            {
                for (; i < end; i++)
                {
                    if (items[i] is { Started: true } b)
                    {
                        TCall.Call(b);
                    }
                }
            }
            catch (Exception ex)
            {
                // The entry can be null here if the behaviour removed itself before throwing.
                items[i]?.LogStepFailure(ex, TCall.Name);
                // Without this the same behaviour would be called again, endlessly if it kept
                // throwing.
                i++;
            }
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                _setSlot(b, -1);
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Slides survivors down in order and rewrites their slots: A, hole, C becomes A, C, with C
    /// moving from slot 2 to 1.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            _setSlot(b, write);
            write++;
        }

        // Drops leftover references past the new end, which would otherwise keep behaviours
        // reachable.
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    /// <summary>
    /// Struct implementations let the runtime specialise the loop per step, avoiding a delegate or
    /// switch per behaviour.
    /// </summary>
    private interface IStepCall
    {
        static abstract string Name { get; }

        static abstract void Call(Behaviour b);
    }

    private struct UpdateCall : IStepCall
    {
        public static string Name => "Update";

        public static void Call(Behaviour b) => b.CallUpdate();
    }

    private struct LateUpdateCall : IStepCall
    {
        public static string Name => "LateUpdate";

        public static void Call(Behaviour b) => b.CallLateUpdate();
    }

    private struct FixedUpdateCall : IStepCall
    {
        public static string Name => "FixedUpdate";

        public static void Call(Behaviour b) => b.CallFixedUpdate();
    }
}
