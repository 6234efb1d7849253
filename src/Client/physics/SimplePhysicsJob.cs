using System.Numerics;
using System.Runtime.CompilerServices;

namespace SimplePhysics;

/// <summary>
/// One step of the world: every body's pushes, move, clamp, turn and sleep. The result equals running the bodies
/// one after another in index order, each pushing the bodies above it before they move. Pushes depend only on the
/// step's start positions, radii, flags and last step's sleep flags, so each body can gather in index order the
/// pushes it would have received from below and then make its own tests upwards, reading only input arrays and
/// writing only its own outputs. That lets the bodies run in any order on any thread with the same bits.
/// </summary>
public sealed class SimplePhysicsJob : ISimplePhysicsRangeWork
{
    private const int BatchSize = 64;
    private const int CandidateBufferSize = 64;

    /// <summary>Radius, kinematic flag and layer per body; never written by the step.</summary>
    public SimpleRigidbodyStaticData[] StaticData = [];

    /// <summary>Start position and requests per body, filled before each step.</summary>
    public SimpleRigidbodyDynamicData[] DynamicData = [];

    /// <summary>Per body: its speed was below <see cref="SleepingThreshold"/> after its last step.</summary>
    public bool[] Sleeping = [];

    public float DeltaTime;
    public float BounceSpeed = 1f;
    public float SleepingThreshold = 1f;
    public int TotalCount;
    public bool DisableSleep;
    public Vector3 WorldUp = Vector3.UnitY;
    public SimplePhysicsBoundData BoundData;

    /// <summary>Where each body ends the step.</summary>
    public Vector3[] ResultPositions = [];

    /// <summary>Each body's new rotation, valid where <see cref="ResultRotated"/> is set.</summary>
    public Quaternion[] ResultRotations = [];

    /// <summary>Whether the body turned in the last step; otherwise it keeps its rotation.</summary>
    public bool[] ResultRotated = [];

    private bool[] _sleptBefore = [];
    private readonly SimplePhysicsBroadphase _broadphase = new();

    /// <summary>Creates zero-filled arrays for <paramref name="count"/> bodies.</summary>
    public void Allocate(int count)
    {
        StaticData = new SimpleRigidbodyStaticData[count];
        DynamicData = new SimpleRigidbodyDynamicData[count];
        Sleeping = new bool[count];
        ResultPositions = new Vector3[count];
        ResultRotations = new Quaternion[count];
        ResultRotated = new bool[count];
        _sleptBefore = new bool[count];
        _broadphase.Allocate(count);
        TotalCount = count;
    }

    /// <summary>
    /// Holds arrays for <paramref name="count"/> bodies, keeping the ones that are large enough (they grow by
    /// doubling), so bodies joining and leaving allocate nothing once the world has been that large. The first
    /// <paramref name="count"/> sleep flags are cleared: after a change of members every body starts awake.
    /// </summary>
    public void Resize(int count)
    {
        if (StaticData.Length < count)
        {
            var capacity = Math.Max(count, StaticData.Length * 2);
            StaticData = new SimpleRigidbodyStaticData[capacity];
            DynamicData = new SimpleRigidbodyDynamicData[capacity];
            Sleeping = new bool[capacity];
            ResultPositions = new Vector3[capacity];
            ResultRotations = new Quaternion[capacity];
            ResultRotated = new bool[capacity];
            _sleptBefore = new bool[capacity];
        }
        Array.Clear(Sleeping, 0, count);
        _broadphase.EnsureCapacity(count);
        TotalCount = count;
    }

    /// <summary>Drops the arrays.</summary>
    public void Release()
    {
        StaticData = [];
        DynamicData = [];
        Sleeping = [];
        ResultPositions = [];
        ResultRotations = [];
        ResultRotated = [];
        _sleptBefore = [];
        _broadphase.Allocate(0);
        TotalCount = 0;
    }

    /// <summary>
    /// Runs the step over <see cref="TotalCount"/> bodies on the current runtime's workers and returns when all of
    /// them are done.
    /// </summary>
    public void Run()
    {
        // Arrays that do not fit fail before the runtime's workers are asked for.
        CheckArrays();
        Run(SimplePhysicsWorkers.Current);
    }

    internal void Run(SimplePhysicsJobRunner runner)
    {
        Prepare(runner);
        runner.Run(this, TotalCount, BatchSize);
    }

    /// <summary>The same step on the calling thread only; a baseline for measurements.</summary>
    internal void RunOnCallingThread()
    {
        Prepare(null);
        ExecuteRange(0, TotalCount);
    }

    private void CheckArrays()
    {
        if (TotalCount > StaticData.Length || TotalCount > DynamicData.Length)
        {
            throw new InvalidOperationException(
                $"The physics job holds arrays for {StaticData.Length} bodies but was asked to step {TotalCount}; rebuild the job data first.");
        }
    }

    // The grid's per-body passes run on the workers too; what is left on the caller is a copy and integer passes.
    private void Prepare(SimplePhysicsJobRunner? runner)
    {
        CheckArrays();
        // Bodies read each other's sleep flag from the last step while their own is being rewritten.
        Array.Copy(Sleeping, _sleptBefore, TotalCount);
        _broadphase.Build(StaticData, DynamicData, TotalCount, runner);
    }

    void ISimplePhysicsRangeWork.ExecuteRange(int start, int end) => ExecuteRange(start, end);

    private void ExecuteRange(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            Execute(i);
        }
    }

    private void Execute(int i)
    {
        ref readonly var self = ref DynamicData[i];
        var velocity = _broadphase.IsMember(i) ? CollideVelocity(i, self.transition) : self.transition;

        var position = self.position + velocity * DeltaTime;
        if (BoundData.enabled)
        {
            position.X = SimplePhysicsMath.Clamp(position.X, BoundData.left, BoundData.right);
            position.Z = SimplePhysicsMath.Clamp(position.Z, BoundData.down, BoundData.up);
        }
        ResultPositions[i] = position;

        var requested = self.rotation;
        ResultRotated[i] = requested != Vector3.Zero
            && SimplePhysicsMath.TryLookRotation(requested, WorldUp, out ResultRotations[i]);

        if (!DisableSleep)
        {
            Sleeping[i] = SimplePhysicsMath.Length(velocity) < SleepingThreshold;
        }
    }

    /// <summary>
    /// The body's velocity after every push of the step: first the pushes it receives from lower-indexed bodies,
    /// subtracted in increasing index as those bodies would have, then its own tests upwards in increasing index.
    /// </summary>
    [SkipLocalsInit]
    private Vector3 CollideVelocity(int i, Vector3 transition)
    {
        var state = new PushState
        {
            Body = i,
            Tests = DisableSleep || !_sleptBefore[i],
            Kinematic = StaticData[i].kinematic,
            Layer = StaticData[i].layer,
            Received = transition,
            Velocity = transition,
        };

        Span<int> buffer = stackalloc int[CandidateBufferSize];
        var count = _broadphase.CollectSorted(i, buffer);
        if (count >= 0)
        {
            foreach (var k in buffer[..count])
            {
                if (!Visit(k, ref state))
                {
                    break;
                }
            }
        }
        else
        {
            // A crowd too large for the buffer: merge the cells by index instead.
            var candidates = _broadphase.Around(i);
            while (_broadphase.Next(ref candidates, out var k))
            {
                if (!Visit(k, ref state))
                {
                    break;
                }
            }
        }
        return state.PassedSelf ? state.Velocity : state.Received;
    }

    /// <summary>Applies candidate <paramref name="k"/> (in increasing index); false when nothing more can change.</summary>
    private bool Visit(int k, ref PushState state)
    {
        var i = state.Body;
        if (k == i)
        {
            state.Velocity = state.Received;
            state.PassedSelf = true;
            return state.Tests;
        }
        if (StaticData[k].layer != state.Layer)
        {
            return true;
        }

        if (!state.PassedSelf)
        {
            if (!DisableSleep && _sleptBefore[k])
            {
                return true;
            }

            if (!TryPush(k, i, out var push, out var ratio))
            {
                return true;
            }

            if (StaticData[k].kinematic && state.Kinematic)
            {
                state.Received -= push;
            }
            else if (!state.Kinematic)
            {
                state.Received -= push * ratio;
            }
        }
        else
        {
            if (!TryPush(i, k, out var push, out var ratio))
            {
                return true;
            }

            if (state.Kinematic && StaticData[k].kinematic)
            {
                state.Velocity += push;
            }
            else if (!state.Kinematic)
            {
                state.Velocity += push / ratio;
            }
        }
        return true;
    }

    private struct PushState
    {
        public int Body;
        public bool Tests;
        public bool Kinematic;
        public int Layer;
        public Vector3 Received;
        public Vector3 Velocity;
        public bool PassedSelf;
    }

    /// <summary>
    /// The pair test as the lower body <paramref name="a"/> makes it against <paramref name="b"/>: the push on a
    /// (b receives its negation, scaled) and the radius ratio r_a / r_b. Both must be colliding members.
    /// </summary>
    private bool TryPush(int a, int b, out Vector3 push, out float ratio)
    {
        var pa = DynamicData[a].position;
        var pb = DynamicData[b].position;
        var ra = StaticData[a].radius;
        var rb = StaticData[b].radius;
        push = default;
        ratio = 0f;
        if (!(pb.X + rb >= pa.X - ra && pb.X - rb <= pa.X + ra && pb.Z + rb >= pa.Z - ra && pb.Z - rb <= pa.Z + ra))
        {
            return false;
        }

        var dx = pa.X - pb.X;
        var dz = pa.Z - pb.Z;
        var squared = dx * dx + dz * dz;
        var distance = MathF.Sqrt(squared);
        if (!(distance - ra - rb < 0f))
        {
            return false;
        }

        var normal = squared > SimplePhysicsMath.SmallestNormal ? new Vector3(dx, 0f, dz) / distance : Vector3.Zero;
        push = BounceSpeed * normal;
        ratio = ra / rb;
        return true;
    }
}
