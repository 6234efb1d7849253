namespace Embervale.Engine.Physics;

/// <summary>
/// Which colliders are inside which triggers, step to step. A pair forms between a trigger and any other collider
/// (trigger or not) on another object whose shapes touch. Each step sends, in this order: exits (pairs that no
/// longer touch, or whose other collider left the world: disabled, deactivated, destroyed), then enters (new
/// pairs) and stays (pairs that went on touching). Both objects hear each event, each with the other collider.
/// The events of a step are fixed before any is sent, so a callback that destroys or disables colliders cannot
/// disturb the pass: a collider gone by the time its turn comes is skipped, and its pairs end in the next step.
/// Only a side that heard a pair's enter hears its exit, so every object hears enter and exit in matching pairs.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<Collider> _triggers = new();
    private readonly List<TriggerEvent> _exits = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<ITriggerReceiver> _receivers = new();
    private Dictionary<long, TriggerPair> _inside = new();
    private Dictionary<long, TriggerPair> _next = new();
    private bool _delivering;

    public int PairCount => _inside.Count;

    public void Step(CollisionWorld world)
    {
        if (_delivering)
        {
            return;
        }

        _triggers.Clear();
        foreach (var collider in world.Colliders)
        {
            if (collider.IsTrigger)
            {
                _triggers.Add(collider);
            }
        }

        if (_triggers.Count == 0 && _inside.Count == 0)
        {
            return;
        }

        world.Sync();
        FindPairs(world);
        Deliver();
    }

    private void FindPairs(CollisionWorld world)
    {
        _next.Clear();
        _events.Clear();
        _exits.Clear();
        foreach (var trigger in _triggers)
        {
            var visitor = new PairFinder(this, trigger);
            world.Tree.Query(trigger.SyncedShape.Bounds, ref visitor);
        }

        foreach (var (key, pair) in _inside)
        {
            if (!_next.ContainsKey(key))
            {
                _exits.Add(new TriggerEvent(TriggerPhase.Exit, pair));
            }
        }

        (_inside, _next) = (_next, _inside);
        _next.Clear();
        _triggers.Clear();
    }

    private void Consider(Collider trigger, Collider other)
    {
        if (other == trigger || other.WorldIndex < 0 || other.SceneObject == trigger.SceneObject)
        {
            return;
        }

        var key = Key(trigger, other);
        if (_next.ContainsKey(key) || !ShapeOverlap.Overlaps(trigger.SyncedShape, other.SyncedShape))
        {
            return;
        }

        if (_inside.TryGetValue(key, out var earlier))
        {
            _next[key] = earlier;
            _events.Add(new TriggerEvent(TriggerPhase.Stay, earlier));
            return;
        }

        var pair = new TriggerPair(trigger, other);
        _next[key] = pair;
        _events.Add(new TriggerEvent(TriggerPhase.Enter, pair));
    }

    private void Deliver()
    {
        _delivering = true;
        try
        {
            foreach (var e in _exits)
            {
                var pair = e.Pair;
                if (pair.AHeardEnter)
                {
                    SendExit(pair.A, pair.B);
                }

                if (pair.BHeardEnter)
                {
                    SendExit(pair.B, pair.A);
                }
            }

            foreach (var e in _events)
            {
                // Either side may have gone during an earlier callback of this step.
                var pair = e.Pair;
                var enter = e.Phase == TriggerPhase.Enter;
                if ((enter || pair.AHeardEnter) && InWorld(pair.A) && InWorld(pair.B))
                {
                    pair.AHeardEnter = true;
                    Send(e.Phase, pair.A, pair.B);
                }

                if ((enter || pair.BHeardEnter) && InWorld(pair.A) && InWorld(pair.B))
                {
                    pair.BHeardEnter = true;
                    Send(e.Phase, pair.B, pair.A);
                }
            }
        }
        finally
        {
            _exits.Clear();
            _events.Clear();
            _delivering = false;
        }
    }

    private void SendExit(Collider to, Collider other)
    {
        // The collider itself may be gone; the other components of a live, active object still hear it.
        if (!EngineObject.IsAlive(to.SceneObject) || !to.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Send(TriggerPhase.Exit, to, other);
    }

    private void Send(TriggerPhase phase, Collider to, Collider other)
    {
        _receivers.Clear();
        foreach (var component in to.SceneObject.Components)
        {
            if (component is ITriggerReceiver receiver && IsListening(component))
            {
                _receivers.Add(receiver);
            }
        }

        foreach (var receiver in _receivers)
        {
            if (!IsListening((Component)receiver))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter:
                        receiver.OnTriggerEnter(other);
                        break;
                    case TriggerPhase.Stay:
                        receiver.OnTriggerStay(other);
                        break;
                    default:
                        receiver.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{receiver.GetType().Name}.OnTrigger{phase} on \"{to.Name}\"");
            }
        }

        _receivers.Clear();
    }

    private static bool IsListening(Component component) =>
        component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : !component.IsDestroyed;

    private static bool InWorld(Collider collider) => collider.WorldIndex >= 0 && !collider.IsDestroyed;

    private static long Key(Collider a, Collider b)
    {
        var (lo, hi) = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
        return ((long)lo << 32) | (uint)hi;
    }

    private readonly struct PairFinder : IBoxLeafVisitor
    {
        private readonly TriggerTracker _tracker;
        private readonly Collider _trigger;

        public PairFinder(TriggerTracker tracker, Collider trigger)
        {
            _tracker = tracker;
            _trigger = trigger;
        }

        public void Visit(Collider collider) => _tracker.Consider(_trigger, collider);
    }
}
