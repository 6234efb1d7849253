/*
 * Checks SimplePhysicsLoop and SimpleRigidbody together through the engine's frames: requests,
 * joining and leaving, rebuilds of the job data, area limits, refused input and object lifetime. A
 * test places bodies with the fixture, makes requests, steps a frame and reads the transforms.
 * Frames last one second unless a delta is given, so a request of 1 moves a body by 1. The last
 * test runs a random crowd against SimplePhysicsSequentialStep, tying the loop to the same
 * reference as the job.
 */
using System.Numerics;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsLoopTests
{
    [Fact]
    public void AStepMovesByTheSummedRequestsAndResetsThem()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(1, 2);
        body.AddTransition(new Vector3(1, 0, 0));
        body.AddTransition(new Vector3(0, 0.5f, 2));
        // The requests add up to (1, 0.5, 2), and half a second applies half of that: (1, 0, 2)
        // becomes (1.5, 0.25, 3).
        world.Frame(0.5f);
        Assert.Equal(new Vector3(1.5f, 0.25f, 3), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.NextFrameTransition);
        // Without a new request the body must stay put, which shows that the sum was cleared and
        // not applied again.
        world.Frame(0.5f);
        Assert.Equal(new Vector3(1.5f, 0.25f, 3), body.Transform.Position);
    }

    [Fact]
    public void ABodyKeepsItsLastFacingAfterTheRequestIsReset()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0);
        body.SetRotation(new Vector3(1, 0, 0));
        // Summing these two would cancel out to zero, so the facing along -X proves that the later
        // request replaces the earlier one.
        body.SetRotation(new Vector3(-1, 0, 0)); // the last request wins
        world.Frame();
        AssertNear(new Vector3(-1, 0, 0), body.Transform.Forward);
        Assert.Equal(Vector3.Zero, body.NextFrameRotation);
        // The request is now zero, which has to mean "keep the facing" and not "turn to a
        // default".
        world.Frame();
        AssertNear(new Vector3(-1, 0, 0), body.Transform.Forward);
    }

    [Fact]
    public void RequestsMadeOutsideTheWorldApplyAtTheFirstStepAfterJoining()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0, activate: false);
        body.AddTransition(new Vector3(1, 0, 0));
        // The body is not in the world, so this frame neither moves it nor clears its request. The
        // sum of 1 and 2 is applied once it has joined.
        world.Frame();
        body.AddTransition(new Vector3(2, 0, 0));
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        body.Activate();
        world.Frame();
        Assert.Equal(new Vector3(3, 0, 0), body.Transform.Position);
    }

    [Fact]
    public void JoiningAndLeavingKeepsTheJobArraysAndWakesEveryBody()
    {
        using var world = new PhysicsWorldFixture();
        var resting = world.Body(0, 0);
        var leaving = world.Body(50, 50);
        world.Frame();
        // With no requests pending, the resting body is asleep by now, which the rest of the test
        // depends on.
        world.Frame();
        // One body left and one joined, so the count is still two when the data is rebuilt. That
        // is the case in which the arrays are expected to be the same instances.
        Assert.True(world.Loop.Job.Sleeping[0]);
        var arrays = (world.Loop.Job.StaticData, world.Loop.Job.DynamicData, world.Loop.Job.ResultPositions);

        world.Loop.RemoveRigidbody(leaving);
        var joining = world.Body(0.5f, 0);
        world.Frame();

        Assert.Same(arrays.StaticData, world.Loop.Job.StaticData);
        Assert.Same(arrays.DynamicData, world.Loop.Job.DynamicData);
        Assert.Same(arrays.ResultPositions, world.Loop.Job.ResultPositions);
        // Asleep, the resting body would make no tests and neither would be pushed.
        Assert.True(resting.Transform.Position.X < 0f, $"the resting body stayed at {resting.Transform.Position}");
        Assert.True(joining.Transform.Position.X > 0.5f, $"the joining body stayed at {joining.Transform.Position}");
    }

    [Fact]
    public void AutoSimulationOffFreezesTheWorld()
    {
        using var world = new PhysicsWorldFixture(autoSimulation: false);
        var body = world.Body(0, 0);
        body.AddTransition(Vector3.UnitX);
        world.Frame();
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        // The request is kept and not dropped, because only a simulated step resets it.
        Assert.Equal(Vector3.UnitX, body.NextFrameTransition);
    }

    [Fact]
    public void ARadiusChangeIsSeenOnlyAfterARebuild()
    {
        using var world = new PhysicsWorldFixture();
        var a = world.Body(0, 0, radius: 0.1f);
        var b = world.Body(1, 0, radius: 0.1f);
        world.Frame();
        a.staticData.radius = 1f; // what the entity's SetRadius does
        b.staticData.radius = 1f;
        // The bodies are 1 apart. The job still works with radii of 0.1, which do not touch,
        // although staticData already holds 1.
        world.Frame();
        Assert.Equal(Vector3.Zero, a.Transform.Position);

        world.Loop.ForceRebuildJobData();
        world.Frame();
        // With radii of 1 the bodies overlap, and each is pushed by 1 in the one-second frame. The
        // push is not simply the depth of the overlap: EveryJoinWakesAllBodies has half the depth
        // and the same push.
        Assert.Equal(new Vector3(-1, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void ForcingARebuildWhileNotSimulatingClearsTheMarkButNeverStepsStaleArrays()
    {
        using var world = new PhysicsWorldFixture();
        var a = world.Body(0, 0);
        world.Frame();
        // Membership changes while stepping is off, and the rebuild is forced in that state. The
        // next real step must still pick up the new members.
        world.Loop.autoSimulation = false;
        world.Loop.RemoveRigidbody(a);
        var b = world.Body(5, 0);
        world.Loop.ForceRebuildJobData();
        world.Loop.autoSimulation = true;
        // This body has left the world, so its request must have no effect; stale arrays would
        // move it.
        a.AddTransition(Vector3.UnitZ);
        b.AddTransition(Vector3.UnitX);
        world.Frame();
        // Same length, other body: the step must use b's transform and requests, not a's.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(new Vector3(6, 0, 0), b.Transform.Position);

        // The same sequence with a growing count: from one body to two, so arrays of the old
        // length would leave the new body out.
        world.Loop.autoSimulation = false;
        var c = world.Body(10, 0);
        world.Loop.ForceRebuildJobData();
        world.Loop.autoSimulation = true;
        c.AddTransition(Vector3.UnitX);
        world.Frame();
        Assert.Equal(new Vector3(11, 0, 0), c.Transform.Position);
    }

    [Fact]
    public void EveryJoinWakesAllBodies()
    {
        using var world = new PhysicsWorldFixture();
        var sleeper = world.Body(0, 0);
        world.Frame();
        // Confirms that the body really sleeps; otherwise the test would pass without a wake-up.
        Assert.True(world.Loop.Job.Sleeping[0]);
        // Only the lower body tests the pair; had it kept sleeping, the newcomer would not be pushed.
        var newcomer = world.Body(0.5f, 0);
        world.Frame();
        Assert.Equal(new Vector3(-1, 0, 0), sleeper.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 0, 0), newcomer.Transform.Position);
    }

    [Fact]
    public void RemoveBoundingKeepsTheLimitsAndSwitchesThemOff()
    {
        using var world = new PhysicsWorldFixture();
        world.Loop.AddBounding(new SimplePhysicsBoundData(true, 4, -3, -2, 1));
        world.Loop.RemoveBounding();
        Assert.Equal(new SimplePhysicsBoundData(false, 4, -3, -2, 1), world.Loop.ActiveBound);
        // The requested end at 10 lies far beyond the right limit of 1, so reaching it shows that
        // the kept limits no longer clamp.
        var body = world.Body(0, 0);
        body.AddTransition(new Vector3(10, 0, 0));
        world.Frame();
        Assert.Equal(10f, body.Transform.Position.X);
    }

    [Fact]
    public void ActiveBoundIsACopy()
    {
        using var world = new PhysicsWorldFixture();
        var data = new SimplePhysicsBoundData(true, 4, -3, -2, 1);
        world.Loop.AddBounding(data);
        var copy = world.Loop.ActiveBound;
        // If the loop shared this value, the step below would let the body reach 10 on X. Instead
        // it is clamped to right = 1 and up = 4.
        copy.right = 100;
        Assert.Equal(1f, world.Loop.ActiveBound.right);
        var body = world.Body(0, 0);
        body.AddTransition(new Vector3(10, 0, 10));
        world.Frame();
        Assert.Equal(new Vector3(1, 0, 4), body.Transform.Position);
    }

    /// <summary>
    /// Each row puts a different non-finite value in a different component, so a check that skips
    /// one component or one kind of value fails.
    /// </summary>
    public static TheoryData<Vector3> BadVectors => new()
    {
        new Vector3(float.NaN, 0, 0),
        new Vector3(0, float.PositiveInfinity, 0),
        new Vector3(0, 0, float.NegativeInfinity),
    };

    [Theory]
    [MemberData(nameof(BadVectors))]
    public void NonFiniteRequestsAreRefusedAndLeaveTheWorldUnchanged(Vector3 bad)
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0);
        body.AddTransition(Vector3.UnitX);
        body.SetRotation(Vector3.UnitX);
        body.AddTransition(bad);
        body.SetRotation(bad);
        Assert.Equal(Vector3.UnitX, body.NextFrameTransition);
        Assert.Equal(Vector3.UnitX, body.NextFrameRotation);
        // One warning for the refused transition and one for the refused rotation. The earlier
        // valid requests stay in place and drive the next step.
        Assert.Equal(2, world.Warnings.Count(w => w.Contains("refused") && w.Contains("finite")));
        world.Frame();
        Assert.Equal(Vector3.UnitX, body.Transform.Position);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void NonFiniteBoundingLimitsAreRefused(float up, float left)
    {
        using var world = new PhysicsWorldFixture();
        var good = new SimplePhysicsBoundData(true, 4, -3, -2, 1);
        world.Loop.AddBounding(good);
        // Only one limit is bad in each case, yet the whole area is refused: the previous one
        // stays, with none of the new finite limits taken over.
        world.Loop.AddBounding(new SimplePhysicsBoundData(true, up, -3, left, 1));
        Assert.Equal(good, world.Loop.ActiveBound);
        Assert.Contains(world.Warnings, w => w.Contains("AddBounding") && w.Contains("refused"));
    }

    [Fact]
    public void ADisabledObjectLeavesTheWorldAndRejoinsWhenEnabled()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0);
        // Deactivating the scene object removes the body, and activating it brings the body back
        // without a call to Activate. Switching off only the component behaves differently, as the
        // next test shows.
        body.SceneObject.SetActive(false);
        Assert.Empty(world.Loop.Rigidbodies);
        Assert.False(body.IsActivated);
        body.SceneObject.SetActive(true);
        Assert.Same(body, Assert.Single(world.Loop.Rigidbodies));
        Assert.True(body.IsActivated);
    }

    [Fact]
    public void SwitchingOffOnlyTheComponentKeepsTheBodySimulated()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0);
        body.Enabled = false;
        Assert.Same(body, Assert.Single(world.Loop.Rigidbodies));
        body.AddTransition(Vector3.UnitX);
        world.Frame();
        Assert.Equal(Vector3.UnitX, body.Transform.Position);
        // Enabling the component again must not list the body a second time.
        body.Enabled = true;
        Assert.Single(world.Loop.Rigidbodies);
        body.Enabled = false;
        body.Activate(); // switched off: neither joins nor leaves
        body.Deactivate();
        Assert.Single(world.Loop.Rigidbodies);
    }

    [Fact]
    public void DestroyedBodiesAreForgotten()
    {
        using var world = new PhysicsWorldFixture();
        var gone = world.Body(0, 0);
        var kept = world.Body(0.5f, 0);
        gone.Enabled = false; // stays listed: only its destruction removes it
        // The other body overlaps this one, so it would be pushed if the destroyed body were still
        // simulated. Its unchanged position rules that out.
        EngineObject.DestroyImmediate(gone.SceneObject);
        world.Frame();
        Assert.Same(kept, Assert.Single(world.Loop.Rigidbodies));
        Assert.Equal(new Vector3(0.5f, 0, 0), kept.Transform.Position);
    }

    [Fact]
    public void DeactivateAfterTheWorldIsGoneOnlyClearsTheFlag()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(0, 0);
        EngineObject.DestroyImmediate(world.Managers);
        // Instance throws once the loop is destroyed, as checked below, so leaving the world has
        // to finish without it.
        body.Deactivate();
        Assert.False(body.IsActivated);
        var error = Assert.Throws<InvalidOperationException>(() => SimplePhysicsLoop.Instance);
        Assert.Equal("Pre-instantiation missing. An instance of SimplePhysicsLoop is required to exist in the scene.", error.Message);
    }

    [Fact]
    public void ASecondWorldDestroysItsOwnObject()
    {
        using var world = new PhysicsWorldFixture();
        var second = new SceneObject("Second");
        second.AddComponent<SimplePhysicsLoop>();
        // Either state is accepted, since the destruction may still be pending here. It is the
        // whole object that goes, not only the extra component, and the first loop stays the
        // instance.
        Assert.True(second.IsDestroyed || second.IsDestroyPending);
        Assert.Same(world.Loop, SimplePhysicsLoop.Instance);
    }

    [Fact]
    public void TheLoopStepsLikeTheSequentialReference()
    {
        using var world = new PhysicsWorldFixture();
        var random = new Random(11);
        const int Count = 400;
        var layout = RandomWorld.Create(random, Count);
        var bodies = new SimpleRigidbody[Count];
        // The bodies join in layout order, so index i means the same body in the loop's job, in
        // the layout and in the reference arrays.
        for (var i = 0; i < Count; i++)
        {
            bodies[i] = world.Body(layout.Positions[i].X, layout.Positions[i].Z, layout.Statics[i].radius,
                layout.Statics[i].kinematic, layout.Statics[i].layer, y: layout.Positions[i].Y);
        }
        var positions = bodies.Select(b => b.Transform.Position).ToArray();
        // Rotations are read from the transforms and not from the layout, so both sides start with
        // the same facing.
        var rotations = bodies.Select(b => b.Transform.Rotation).ToArray();
        var sleeping = new bool[Count];
        for (var frame = 0; frame < 15; frame++)
        {
            var requests = layout.NextRequests(random, positions);
            var bound = layout.NextBound(random);
            // Sleep is off in frames 6 and 13 of the 15, so the switch is tested in both
            // directions.
            world.Loop.disableSleep = frame % 7 == 6;
            if (bound.enabled)
            {
                world.Loop.AddBounding(bound);
            }
            else
            {
                world.Loop.RemoveBounding();
            }

            for (var i = 0; i < Count; i++)
            {
                // The loop cleared the previous sum in its last step, so adding here gives exactly
                // this frame's transition.
                bodies[i].AddTransition(requests[i].transition);
                bodies[i].SetRotation(requests[i].rotation);
                bodies[i].EnableCollision(requests[i].isCollisionOn);
            }
            world.Frame(0.02f);
            // The reference takes ActiveBound and not the drawn bound, because RemoveBounding
            // keeps the old limits and only switches them off.
            SimplePhysicsSequentialStep.Step(layout.Statics, requests, sleeping, positions, rotations, 0.02f,
                world.Loop.disableSleep, world.Loop.ActiveBound);
            for (var i = 0; i < Count; i++)
            {
                Assert.Equal(positions[i], bodies[i].Transform.Position);
                // The transform keeps rotations normalised; compare the facing.
                AssertNear(Vector3.Transform(Vector3.UnitZ, rotations[i]), bodies[i].Transform.Forward);
            }
            // Compares length as well as values, so the job's sleep array must hold exactly one
            // entry per body.
            Assert.Equal(sleeping, world.Loop.Job.Sleeping);
        }
    }

    /// <summary>
    /// The tolerance applies to the distance between the two vectors. A NaN in either one fails,
    /// since NaN &lt; 1e-5 is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
