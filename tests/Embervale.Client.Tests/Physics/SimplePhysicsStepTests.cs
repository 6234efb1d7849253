/*
 * Checks one step of the physics job: pushes between overlapping bodies, sleeping, the bounding
 * area and rotation requests. Each test adds bodies to a StepFixture, steps it and reads the
 * result arrays by the index that Add returned. A step lasts one second, so the distance a body
 * moved equals its velocity including pushes. "Lower" and "higher" refer to that index, not to
 * position or size, and the order matters because the lower body of a pair does the testing. The
 * fixture copies its own body data in before each step, so results do not carry over, but sleep
 * flags do while the body count stays the same.
 */
using System.Numerics;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsStepTests
{
    [Theory]
    // radius of the lower and higher body, kinematic flags, expected x velocity of each (lower at x 0, higher at x 2)
    [InlineData(1f, 2f, false, false, -2f, 0.5f)]
    [InlineData(2f, 1f, false, false, -0.5f, 2f)]
    [InlineData(1f, 2f, true, false, 0f, 0.5f)]
    [InlineData(1f, 2f, false, true, -2f, 0f)]
    [InlineData(1f, 2f, true, true, -1f, 1f)]
    [InlineData(2f, 1f, true, true, -1f, 1f)]
    [InlineData(1f, 1.5f, false, false, -1.5f, 1f / 1.5f)]
    public void OverlappingBodiesArePushedApartBySizeAndKinematicFlags(
        float lowerRadius, float higherRadius, bool lowerKinematic, bool higherKinematic, float lowerX, float higherX)
    {
        // The push speed is the other radius divided by the body's own: radii 1 and 2 give 2 and
        // 0.5. Depth does not scale it, since radii 1 and 1.5 overlap by just 0.5 yet give 1.5 and
        // 1 / 1.5. A kinematic body stands still against an ordinary one, while two kinematic
        // bodies part at speed 1 each, whatever their radii.
        var world = new StepFixture();
        var lower = world.Add(0, 0, lowerRadius, lowerKinematic);
        var higher = world.Add(2, 0, higherRadius, higherKinematic);
        world.Step();
        AssertNear(new Vector3(lowerX, 0, 0), world.Moved(lower));
        AssertNear(new Vector3(higherX, 0, 0), world.Moved(higher));
    }

    [Theory]
    [InlineData(0, 1, true, true)]
    [InlineData(2, 2, false, true)]
    [InlineData(2, 2, true, false)]
    [InlineData(2, 2, false, false)]
    public void OtherLayersAndSwitchedOffBodiesPassThrough(int lowerLayer, int higherLayer, bool lowerOn, bool higherOn)
    {
        var world = new StepFixture();
        var lower = world.Add(0, 0, 1, layer: lowerLayer, collision: lowerOn);
        // At distance 0.5 with radii of 1 the circles overlap deeply, so nothing but the layer or
        // the switch can keep them still.
        var higher = world.Add(0.5f, 0, 1, layer: higherLayer, collision: higherOn);
        world.Step();
        Assert.Equal(Vector3.Zero, world.Moved(lower));
        Assert.Equal(Vector3.Zero, world.Moved(higher));
    }

    [Theory]
    [InlineData(2f, 0f, false)]
    [InlineData(0f, 2f, false)]
    [InlineData(1.2f, 1.6f, false)] // 3-4-5 triangle: distance exactly 2
    [InlineData(1.999f, 0f, true)]
    public void TouchingCirclesDoNotPush(float x, float z, bool pushes)
    {
        // The radii add up to 2 and the comparison is strict: distance 2 is a touch, 1.999 is an
        // overlap.
        var world = new StepFixture();
        var lower = world.Add(0, 0, 1);
        world.Add(x, z, 1);
        world.Step();
        Assert.Equal(pushes, world.Moved(lower) != Vector3.Zero);
    }

    [Fact]
    public void BodiesOnTheSamePointDoNotPushEachOther()
    {
        // With distance zero there is no direction to push in, and normalising a zero vector would
        // give NaN positions.
        var world = new StepFixture();
        var a = world.Add(3, 3, 1);
        var b = world.Add(3, 3, 2);
        world.Step();
        Assert.Equal(new Vector3(3, 0, 3), world.Position(a));
        Assert.Equal(new Vector3(3, 0, 3), world.Position(b));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BodiesWithoutAUsableRadiusTakeNoPartInCollisions(float radius)
    {
        // The odd body lies 0.5 from both others, inside their circles even when its own radius is
        // 0, so a plain distance test would push it. It must simply move by its velocity.
        var world = new StepFixture();
        var odd = world.Add(0, 0, radius, velocity: new Vector3(1, 0, 0));
        var other = world.Add(0.5f, 0, 1);
        var third = world.Add(-0.5f, 0, 1);
        world.Step();
        Assert.Equal(new Vector3(1, 0, 0), world.Position(odd));
        // The two ordinary bodies still push each other.
        Assert.Equal(new Vector3(1.5f, 0, 0), world.Position(other));
        Assert.Equal(new Vector3(-1.5f, 0, 0), world.Position(third));
    }

    [Theory]
    // A pair is tested only by its lower body: while that one sleeps nobody is pushed, even if the higher one moves.
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ASleepingLowerBodyDoesNotTestItsPair(bool disableSleep, bool pushed)
    {
        // The first step is there to set the sleep flags: the lower body moves at 0.5 and falls
        // asleep unless sleep is disabled, while the higher one moves at 3 and stays awake. They
        // are too far apart to touch.
        var world = new StepFixture { DisableSleep = disableSleep };
        var lower = world.Add(0, 0, 1, velocity: new Vector3(0, 0, 0.5f));
        var higher = world.Add(10, 0, 1, velocity: new Vector3(-3, 0, 0));
        world.Step();
        Assert.Equal(!disableSleep, world.Job.Sleeping[lower]);

        // Now they overlap at distance 1. The lower velocity is cleared so that movement of that
        // body can come from a push alone. The sleep flag survives because the fixture reuses its
        // job.
        world.SetPosition(lower, 0, 0);
        world.SetVelocity(lower, Vector3.Zero);
        world.SetPosition(higher, 1, 0);
        world.Step();
        Assert.Equal(pushed, world.Moved(lower) != Vector3.Zero);
        Assert.Equal(pushed, world.Moved(higher) != new Vector3(-3, 0, 0));
    }

    [Fact]
    public void ASleepingHigherBodyIsStillPushedByAnAwakeLowerOne()
    {
        var world = new StepFixture();
        var lower = world.Add(10, 0, 1, velocity: new Vector3(-3, 0, 0));
        var higher = world.Add(0, 0, 1);
        world.Step();
        Assert.True(world.Job.Sleeping[higher]);
        // The awake body is put at distance 1 and keeps its velocity of -3. The equal radii push
        // each body by 1, so the sleeper moves -1 and the mover -3 + 1 = -2.
        world.SetPosition(lower, 1, 0);
        world.Step();
        Assert.Equal(new Vector3(-1, 0, 0), world.Moved(higher));
        Assert.Equal(new Vector3(-2, 0, 0), world.Moved(lower));
    }

    [Theory]
    [InlineData(0.5f, false, true)]
    [InlineData(0.5f, true, false)]
    [InlineData(0.999f, false, true)]
    [InlineData(1f, false, false)]
    public void SlowBodiesSleepUnlessSleepIsDisabled(float speed, bool disableSleep, bool sleeps)
    {
        // The limit is exclusive: 0.999 sleeps, exactly 1 stays awake.
        var world = new StepFixture { DisableSleep = disableSleep };
        var body = world.Add(0, 0, 1, velocity: new Vector3(0, 0, speed));
        world.Step();
        Assert.Equal(sleeps, world.Job.Sleeping[body]);
    }

    [Fact]
    public void PushesCountTowardsTheSleepTest()
    {
        // Neither body has a velocity of its own. The push gives each a speed of 1, which is just
        // enough to stay awake, so the sleep test must come after the pushes are added.
        var world = new StepFixture();
        var lower = world.Add(0, 0, 1);
        var higher = world.Add(1, 0, 1);
        world.Step();
        Assert.False(world.Job.Sleeping[lower]);
        Assert.False(world.Job.Sleeping[higher]);
    }

    [Theory]
    [InlineData(0.9f, 0f, 10f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -10f, 0f, -2f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, -10f, 0f, -4f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f)]
    public void TheBoundingAreaClampsTheMove(float x, float z, float vx, float vz, float endX, float endZ)
    {
        // Up and down limit z, left and right limit x. The centre itself may reach the limit, as
        // the radius of 0.5 is not subtracted, and the height is left unclamped.
        var world = new StepFixture { Bound = new SimplePhysicsBoundData(true, up: 3, down: -4, left: -2, right: 1) };
        var body = world.Add(x, z, 0.5f, velocity: new Vector3(vx, 0.25f, vz));
        world.Step();
        Assert.Equal(new Vector3(endX, 0.25f, endZ), world.Position(body));
    }

    [Fact]
    public void APushedBodyEndsExactlyAtTheRightLimit()
    {
        // The push alone would carry the body from 1 to 2, so the clamp must apply after pushes.
        // The positional arguments are up, down, left and right.
        var world = new StepFixture { Bound = new SimplePhysicsBoundData(true, 10, -10, -10, 1.25f) };
        world.Add(0, 0, 1, kinematic: true);
        var pushed = world.Add(1, 0, 1);
        world.Step();
        Assert.Equal(1.25f, world.Position(pushed).X);
    }

    [Fact]
    public void ADisabledBoundingAreaKeepsNothingIn()
    {
        var world = new StepFixture { Bound = new SimplePhysicsBoundData(false, 1, -1, -1, 1) };
        var body = world.Add(0, 0, 1, velocity: new Vector3(5, 0, 5));
        world.Step();
        Assert.Equal(new Vector3(5, 0, 5), world.Position(body));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(1f, 0f, -1f)]
    [InlineData(2f, 1f, 0f)]
    public void ARotationRequestTurnsTheForwardAxisToIt(float x, float y, float z)
    {
        var world = new StepFixture();
        var body = world.Add(0, 0, 1, rotation: new Vector3(x, y, z));
        world.Step();
        Assert.True(world.Job.ResultRotated[body]);
        var rotation = world.Job.ResultRotations[body];
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The length of the request does not matter, and a height in it tilts the forward axis, as
        // with (2, 1, 0).
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), forward);
        // Many rotations take the z axis to the same direction. This rules out those that roll the
        // body upside down.
        Assert.True(up.Y > 0, "the body must stay upright");
        Assert.Equal(1f, rotation.Length(), 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)] // straight up has no horizontal facing; it would make a NaN rotation
    [InlineData(0f, -2f, 0f)]
    public void ZeroOrVerticalRotationRequestsKeepTheFacing(float x, float y, float z)
    {
        var world = new StepFixture();
        var body = world.Add(0, 0, 1, rotation: new Vector3(x, y, z));
        world.Step();
        // The flag is what tells that no turn was made, so the rotation array is not read here.
        Assert.False(world.Job.ResultRotated[body]);
    }

    [Fact]
    public void ManyOverlappingBodiesSumTheirPushes()
    {
        var world = new StepFixture();
        var middle = world.Add(0, 0, 1);
        world.Add(-1, 0, 1);
        world.Add(1, 0, 1);
        world.Add(0, 1, 1);
        world.Step();
        // The neighbours at x -1 and 1 cancel out, leaving the push from the one at z 1.
        Assert.Equal(new Vector3(0, 0, -1), world.Moved(middle));
    }

    [Fact]
    public void SteppingMoreBodiesThanTheArraysHoldFails()
    {
        // The job is used directly because the fixture allocates anew when the body count changes
        // and could not reach this state.
        var job = new SimplePhysicsJob();
        job.Allocate(2);
        job.TotalCount = 3;
        var error = Assert.Throws<InvalidOperationException>(job.Run);
        Assert.Contains("rebuild", error.Message);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // A NaN in the actual vector fails too, since its distance never compares as smaller.
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
