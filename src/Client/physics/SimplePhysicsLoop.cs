using System.Collections.ObjectModel;
using Common;
using Embervale.Engine;

namespace SimplePhysics;

/// <summary>
/// The simple-physics world: the ordered list of bodies, the job arrays built from it, the bounding area, and the
/// step run once per frame as a parallel job that is joined before the frame goes on. A component singleton placed
/// on the managers template.
/// </summary>
public sealed class SimplePhysicsLoop : MonoSingletonBase<SimplePhysicsLoop>
{
    /// <summary>The step runs only while this is set.</summary>
    public bool autoSimulation = true;

    /// <summary>Set: bodies never sleep, so every pair is tested every step.</summary>
    public bool disableSleep;

    private readonly List<SimpleRigidbody> _rigidbody = new();
    private ReadOnlyCollection<SimpleRigidbody>? _rigidbodyView;
    private bool _isJobDataDirty;
    private readonly SimplePhysicsJob _job = new();
    private Transform[] _transformAccessArray = [];
    private int _rigidbodyCount;
    private SimplePhysicsBoundData _boundData;
    // Counts list changes, so arrays built for another list are never stepped even when the lengths agree.
    private int _listVersion;
    private int _builtListVersion;

    /// <summary>A copy of the bounding area.</summary>
    public SimplePhysicsBoundData ActiveBound => _boundData;

    /// <summary>The bodies in the world, in join order; a body's index here is its index in every job array.</summary>
    /// <remarks>
    /// A view that refuses writes: scripts index host lists and may assign into them, and a body swapped in
    /// behind <see cref="AddRigidbody"/> would be stepped with another body's transform and static data.
    /// </remarks>
    public IReadOnlyList<SimpleRigidbody> Rigidbodies => _rigidbodyView ??= _rigidbody.AsReadOnly();

    /// <summary>Whether the job arrays describe the current list (the debug view draws only then).</summary>
    internal bool IsJobDataCurrent =>
        !_isJobDataDirty && _rigidbodyCount == _rigidbody.Count && _builtListVersion == _listVersion;

    internal SimplePhysicsJob Job => _job;

    /// <summary>The box query's buffers for this world (<see cref="SimplePhysicsUtils.OverlapBox"/>).</summary>
    internal SimplePhysicsOverlapQuery OverlapQuery { get; } = new();

    protected override void OnSingletonDestroy() => ReleaseJobData();

    public void AddRigidbody(SimpleRigidbody rb)
    {
        if (rb is null)
        {
            LogUtil.Instance.Warning("AddRigidbody(nil) refused: pass the body component of an entity.");
            return;
        }
        _rigidbody.Add(rb);
        MarkListChanged();
    }

    public void RemoveRigidbody(SimpleRigidbody rb)
    {
        _rigidbody.Remove(rb);
        MarkListChanged();
    }

    /// <summary>Rebuilds before the next step while simulating; while not simulating it clears a pending rebuild.</summary>
    public void ForceRebuildJobData() => _isJobDataDirty = autoSimulation;

    /// <summary>Makes a copy of <paramref name="data"/> the bounding area. Limits that are NaN or infinite are refused.</summary>
    public void AddBounding(SimplePhysicsBoundData data)
    {
        if (!data.HasFiniteLimits)
        {
            LogUtil.Instance.Warning($"AddBounding({data}) refused: every limit must be a finite number. The bounding area stays {_boundData}.");
            return;
        }
        _boundData = data;
    }

    /// <summary>Switches the bounding area off; its limits stay.</summary>
    public void RemoveBounding() => _boundData.enabled = false;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>After every update has moved its bodies, so the debug view shows where this frame left them.</summary>
    protected override void LateUpdate()
    {
        if (SimplePhysicsDebugDraw.Enabled)
        {
            SimplePhysicsDebugView.Submit(this);
        }
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds; what the per-frame callback runs.</summary>
    internal void Step(float deltaTime)
    {
        if (!autoSimulation)
        {
            return;
        }

        ForgetDestroyedBodies();
        // Beyond the dirty mark, arrays built for another list (a rebuild mark cleared while not simulating) are
        // never stepped: their transforms and static data would belong to other bodies.
        if (!IsJobDataCurrent)
        {
            RebuildJobData();
        }

        var count = _rigidbody.Count;
        if (count == 0)
        {
            return;
        }

        var dynamicData = _job.DynamicData;
        for (var i = 0; i < count; i++)
        {
            var rb = _rigidbody[i];
            dynamicData[i] = new SimpleRigidbodyDynamicData(
                _transformAccessArray[i].Position, rb.NextFrameTransition, rb.NextFrameRotation, rb.IsCollisionOn);
            // Requests made from here on belong to the next step.
            rb.NextFrameTransition = default;
            rb.NextFrameRotation = default;
        }
        _job.DeltaTime = deltaTime;
        _job.TotalCount = count;
        _job.DisableSleep = disableSleep;
        _job.BounceSpeed = 1f;
        _job.SleepingThreshold = 1f;
        _job.WorldUp = new System.Numerics.Vector3(0f, 1f, 0f);
        _job.BoundData = _boundData;
        _job.Run();

        // Transforms are main-thread engine objects: the job leaves its results in arrays and they are applied here.
        for (var i = 0; i < count; i++)
        {
            var transform = _transformAccessArray[i];
            transform.Position = _job.ResultPositions[i];
            if (_job.ResultRotated[i])
            {
                transform.Rotation = _job.ResultRotations[i];
            }
        }
    }

    /// <summary>A destroyed object counts as absent: its body leaves the list instead of being stepped.</summary>
    private void ForgetDestroyedBodies()
    {
        for (var i = _rigidbody.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(_rigidbody[i]))
            {
                _rigidbody.RemoveAt(i);
                MarkListChanged();
            }
        }
    }

    private void MarkListChanged()
    {
        _isJobDataDirty = true;
        _listVersion++;
    }

    // The arrays are kept and only grown: a body joining or leaving refills them without allocating.
    private void RebuildJobData()
    {
        var count = _rigidbody.Count;
        _job.Resize(count);
        if (_transformAccessArray.Length < count)
        {
            _transformAccessArray = new Transform[Math.Max(count, _transformAccessArray.Length * 2)];
        }
        else
        {
            Array.Clear(_transformAccessArray, count, _transformAccessArray.Length - count);
        }

        _rigidbodyCount = count;
        for (var i = 0; i < count; i++)
        {
            _transformAccessArray[i] = _rigidbody[i].Transform;
            _job.StaticData[i] = _rigidbody[i].staticData;
        }
        _builtListVersion = _listVersion;
        _isJobDataDirty = false;
    }

    private void ReleaseJobData()
    {
        _job.Release();
        _transformAccessArray = [];
        _rigidbodyCount = 0;
    }
}
