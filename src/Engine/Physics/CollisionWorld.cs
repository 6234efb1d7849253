using System.Collections;
using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Physics;

/// <summary>
/// One runtime's colliders and the queries over them. Colliders join when enabled on an active object and leave
/// when disabled or destroyed (both O(1): the box tree catches up before the next query, so a collider switched
/// on and off within a frame costs the tree nothing). Shapes follow their transforms: a moved collider is
/// refreshed before the next query. Triggers are evaluated once per fixed step; pointer events on colliders
/// under the main camera are worked out at the start of each frame. Queries run on the main thread.
/// </summary>
public sealed class CollisionWorld : IFrameSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _changed = new();
    private readonly List<AabbTreeNode> _leftTree = new();
    private readonly AabbTree _tree = new();
    private readonly TriggerTracker _triggers = new();
    private readonly ColliderPointerEvents _pointer = new();
    private readonly List<RaycastHit> _allHits = new();
    private Sequence? _fixedLoop;

    /// <summary>The current runtime's world (made on first use).</summary>
    public static CollisionWorld Current => EngineRuntime.Require("Physics").GetOrAddSystem<CollisionWorld>();

    public int ColliderCount => _colliders.Count;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Trigger pairs that are inside each other as of the last fixed step.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    internal AabbTree Tree => _tree;

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>; triggers count unless <paramref name="includeTriggers"/> is off. A ray that
    /// starts inside a collider hits it at distance 0 (see <see cref="ShapeRaycast"/>). A ray or distance that is
    /// not a number is refused with a warning and hits nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsQuery.DefaultRaycastLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!PhysicsInput.AcceptRay(ray, maxDistance, out var direction))
        {
            return false;
        }

        Sync();
        var visitor = new NearestHit(ray.Origin, direction, layerMask, includeTriggers);
        _tree.Raycast(ray.Origin, direction, maxDistance, ref visitor);
        if (visitor.Collider is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Origin + direction * visitor.Distance, visitor.Normal, visitor.Distance, visitor.Collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsQuery.DefaultRaycastLayers, bool includeTriggers = true) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider the ray meets, nearest first (ties keep no particular order).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsQuery.DefaultRaycastLayers, bool includeTriggers = true)
    {
        _allHits.Clear();
        RaycastAll(ray, _allHits, maxDistance, layerMask, includeTriggers);
        var result = _allHits.ToArray();
        _allHits.Clear();
        return result;
    }

    /// <summary>Adds every hit, nearest first, to <paramref name="results"/> (cleared first); returns how many.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsQuery.DefaultRaycastLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PhysicsInput.AcceptRay(ray, maxDistance, out var direction))
        {
            return 0;
        }

        Sync();
        var visitor = new AllHits(ray.Origin, direction, layerMask, includeTriggers, results);
        _tree.Raycast(ray.Origin, direction, maxDistance, ref visitor);
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Brings every changed or new collider into the tree; queries do this themselves.</summary>
    public void Sync()
    {
        for (var i = 0; i < _leftTree.Count; i++)
        {
            _tree.Remove(_leftTree[i]);
        }

        _leftTree.Clear();
        for (var i = 0; i < _changed.Count; i++)
        {
            var collider = _changed[i];
            collider.QueuedForSync = false;
            if (collider.WorldIndex < 0)
            {
                continue;
            }

            var shape = collider.ComputeWorldShape(collider.Transform);
            collider.SyncedShape = shape;
            var bounds = shape.Bounds;
            if (collider.Proxy is null)
            {
                collider.Proxy = _tree.Insert(collider, bounds);
            }
            else
            {
                _tree.Move(collider.Proxy, bounds);
            }
        }

        _changed.Clear();
    }

    void IFrameSystem.BeginFrame()
    {
        var runtime = EngineRuntime.Current;
        if (runtime is not null)
        {
            _pointer.Process(this, runtime);
        }
    }

    internal void Add(Collider collider)
    {
        if (collider.WorldIndex >= 0)
        {
            return;
        }

        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        MarkChanged(collider);
        EnsureFixedLoop();
    }

    internal void Remove(Collider collider)
    {
        var index = collider.WorldIndex;
        if (index < 0 || index >= _colliders.Count || _colliders[index] != collider)
        {
            return;
        }

        var last = _colliders[^1];
        _colliders[index] = last;
        last.WorldIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.WorldIndex = -1;
        if (collider.Proxy is not null)
        {
            _leftTree.Add(collider.Proxy);
            collider.Proxy = null;
        }
    }

    internal void MarkChanged(Collider collider)
    {
        if (collider.WorldIndex >= 0 && !collider.QueuedForSync)
        {
            collider.QueuedForSync = true;
            _changed.Add(collider);
        }
    }

    /// <summary>Runs the trigger pass now, as a fixed step does (exposed for hosts that step physics themselves).</summary>
    public void StepTriggers() => _triggers.Step(this);

    private void EnsureFixedLoop()
    {
        if (_fixedLoop is null && EngineRuntime.Current is { } runtime)
        {
            _fixedLoop = runtime.StartSequence(FixedSteps());
        }
    }

    private IEnumerator FixedSteps()
    {
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            _triggers.Step(this);
        }
    }

    internal static bool Accepts(Collider collider, int layerMask, bool includeTriggers)
    {
        var layer = collider.SceneObject.Layer;
        return collider.WorldIndex >= 0 && (includeTriggers || !collider.IsTrigger) && (uint)layer < 32 && (layerMask & (1 << layer)) != 0;
    }

    private struct NearestHit : IRayLeafVisitor
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _layerMask;
        private readonly bool _includeTriggers;

        public NearestHit(Vector3 origin, Vector3 direction, int layerMask, bool includeTriggers)
        {
            _origin = origin;
            _direction = direction;
            _layerMask = layerMask;
            _includeTriggers = includeTriggers;
            Collider = null;
            Distance = 0f;
            Normal = Vector3.Zero;
        }

        public Collider? Collider { get; private set; }

        public float Distance { get; private set; }

        public Vector3 Normal { get; private set; }

        public float Visit(Collider collider, float maxDistance)
        {
            if (!Accepts(collider, _layerMask, _includeTriggers)
                || !ShapeRaycast.Raycast(collider.SyncedShape, _origin, _direction, maxDistance, out var distance, out var normal)
                || (Collider is not null && distance >= Distance))
            {
                return maxDistance;
            }

            Collider = collider;
            Distance = distance;
            Normal = normal;
            return distance;
        }
    }

    private readonly struct AllHits : IRayLeafVisitor
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _layerMask;
        private readonly bool _includeTriggers;
        private readonly List<RaycastHit> _results;

        public AllHits(Vector3 origin, Vector3 direction, int layerMask, bool includeTriggers, List<RaycastHit> results)
        {
            _origin = origin;
            _direction = direction;
            _layerMask = layerMask;
            _includeTriggers = includeTriggers;
            _results = results;
        }

        public float Visit(Collider collider, float maxDistance)
        {
            if (Accepts(collider, _layerMask, _includeTriggers)
                && ShapeRaycast.Raycast(collider.SyncedShape, _origin, _direction, maxDistance, out var distance, out var normal))
            {
                _results.Add(new RaycastHit(_origin + _direction * distance, normal, distance, collider));
            }

            return maxDistance;
        }
    }
}
