/*
 * Checks how MoveComponent turns move orders into motion, mostly one step at a time. A test spawns
 * entities, gives an order through the entity and calls Tick, which leaves the wanted movement and
 * facing in the rigidbody's NextFrameTransition and NextFrameRotation. Tests that need the
 * position to change call world.Frame instead, where a default frame carries an entity by its
 * whole speed. The order of calls matters, because a later SetTarget or move order replaces the
 * mode set by the one before.
 */
using System.Numerics;
using Gameplay.Entity;
using Gameplay.Entity.Components;
using SimplePhysics;

namespace Embervale.Client.Tests.Entity;

public sealed class MoveComponentTests
{
    /// <summary>
    /// Arrival rules of a go-to-point move, one tick at a time: the velocity requested in the first tick, the mode
    /// after it, and (for an overshoot) after the second.
    /// </summary>
    [Theory]
    [InlineData("within 0.1", 0.05f, 0f, 0f, false, 0f, MoveMode.Stop)]
    [InlineData("within 0.1 with a target", 0.05f, 0f, 0f, true, 0f, MoveMode.MoveToTarget)]
    [InlineData("straight above", 0f, 5f, 0f, false, 0f, MoveMode.Stop)]
    [InlineData("exactly 0.1 away", 0.1f, 0f, 0f, false, 0f, MoveMode.Stop)]
    [InlineData("far", 3f, 0f, 4f, false, 2f, MoveMode.MoveToPos)]
    public void ArrivalRules(string scenario, float x, float y, float z, bool withTarget, float firstSpeed, MoveMode after)
    {
        // The scenario text just labels the row in the test output; the discard marks it as
        // deliberately unused.
        _ = scenario;
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        world.Spawn(2, x: 50);
        if (withTarget)
        {
            // Set before the move order, so the target is remembered underneath it. On arrival the
            // mode falls back to following this target instead of stopping.
            entity.SetTarget(2, 1f);
        }

        entity.MoveToPosWithSpeed(new Vector3(x, y, z), 2f, false, false);
        entity.MoveComponent!.Tick();

        // In the "far" row the point is 5 away (3 and 4 on x and z), yet the length is 2, the
        // speed of the order. The "straight above" row gives 0 because height does not count
        // towards the distance.
        Assert.Equal(firstSpeed, entity.Rigidbody!.NextFrameTransition.Length(), 4);
        Assert.Equal(after, entity.MoveComponent.Mode);
    }

    /// <summary>
    /// Passing the point counts as arrival. At speed 3 towards x = 1 the first frame ends at x = 3,
    /// which is 2 away and far outside the 0.1 limit, so a check on distance alone would send the
    /// entity back and forth around the point.
    /// </summary>
    [Fact]
    public void AnEntityThatOvershotFinishesAtTheNextTickEvenWhenFartherThanTheArrivalDistance()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.MoveToPosWithSpeed(new Vector3(1, 0, 0), 3f, false, false);
        world.Frame(); // moves to x = 3, two units past the point
        Assert.Equal(3f, entity.Transform.Position.X, 4);

        // Tick without a frame shows the decision itself: the move ends and asks for no movement.
        entity.MoveComponent!.Tick();
        Assert.Equal(MoveMode.Stop, entity.MoveComponent.Mode);
        Assert.Equal(Vector3.Zero, entity.Rigidbody!.NextFrameTransition);
        Assert.Equal(3f, entity.Transform.Position.X, 4); // not snapped back
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void FixRotationDecidesWhetherTheMoveTurnsTheEntity(bool fixRotation, bool turns)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.MoveToPosWithSpeed(new Vector3(0, 0, -5), 1f, fixRotation, false);
        entity.MoveComponent!.Tick();
        // The facing is a unit direction, so a point at z = -5 gives -1. A zero vector means that
        // no turn is requested.
        Assert.Equal(turns ? new Vector3(0, 0, -1) : Vector3.Zero, entity.Rigidbody!.NextFrameRotation);
    }

    /// <summary>Knockback destinations with and without the bounding area (only x and z matter), and that it never turns.</summary>
    [Theory]
    [InlineData(false, 8f, 3f, 8f, 3f)]
    [InlineData(true, 8f, 3f, 2f, 1f)]
    [InlineData(true, -8f, -3f, -2f, -1f)]
    [InlineData(true, 1f, 0.5f, 1f, 0.5f)]
    public void KnockbackDestinations(bool bounded, float dx, float dz, float expectedX, float expectedZ)
    {
        using var world = new EntityWorld();
        if (bounded)
        {
            // Left and right limit x, down and up limit z, each on its own. (8, 3) becomes (2, 1),
            // not (2, 0.75), where the straight path would leave the area; (1, 0.5) lies inside
            // and stays as it is.
            world.Physics.AddBounding(new SimplePhysicsBoundData(true, up: 1, down: -1, left: -2, right: 2));
        }

        var entity = world.Spawn(1);
        // The entity stands at the origin, so the displacement equals the unclamped destination.
        entity.Knockback(new Vector3(dx, 7f, dz), 4f);

        var move = entity.MoveComponent!.MoveToPosData;
        Assert.Equal((expectedX, expectedZ, 4f, true), (move.TargetPos.X, move.TargetPos.Z, move.Speed, move.FixRotation));
        // While a knockback runs, collision is off and another knockback is not allowed.
        Assert.False(entity.Rigidbody!.IsCollisionOn);
        Assert.False(entity.AllowKnockback());
        entity.MoveComponent.Tick();
        Assert.Equal(Vector3.Zero, entity.Rigidbody.NextFrameRotation);
    }

    /// <summary>How a knockback ends: which event, the knockback flag, the collision switch and the mode afterwards.</summary>
    [Theory]
    [InlineData("arrives", true, true, MoveMode.Stop)]
    [InlineData("Stop", true, false, MoveMode.Stop)]
    [InlineData("ClearTarget", true, false, MoveMode.Stop)]
    [InlineData("Deactivate", true, false, MoveMode.Stop)]
    [InlineData("clearing move", true, false, MoveMode.MoveToPos)]
    [InlineData("SetTarget", false, false, MoveMode.MoveToTarget)]
    public void KnockbackEndings(string ending, bool allowKnockback, bool collisionOn, MoveMode mode)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        world.Spawn(2, x: 40);
        entity.Knockback(new Vector3(2, 0, 0), 4f);
        // Collision comes back on in the "arrives" row alone; the interrupted rows expect it still
        // off. Replacing the knockback by SetTarget also leaves further knockbacks disallowed,
        // whereas the move order whose last argument is true allows them again.
        switch (ending)
        {
            case "arrives":
                world.Frame(); // to x = 4, past the point
                // The first frame overshoots, and the tick of this second one notices it and ends
                // the knockback.
                world.Frame();
                break;
            case "Stop":
                entity.MoveComponent!.Stop();
                break;
            case "ClearTarget":
                entity.ClearTarget();
                break;
            case "Deactivate":
                entity.Deactivate();
                break;
            case "clearing move":
                entity.MoveToPosWithSpeed(new Vector3(0, 0, 9), 1f, false, true);
                break;
            case "SetTarget":
                entity.SetTarget(2, 1f);
                break;
        }

        Assert.Equal((allowKnockback, collisionOn, mode), (entity.AllowKnockback(), entity.Rigidbody!.IsCollisionOn, entity.MoveComponent!.Mode));
    }

    /// <summary>
    /// A go-to-point move carries its own speed: after SetSpeed(7) the request is still the unit
    /// direction times 2.
    /// </summary>
    [Fact]
    public void SetSpeedDuringAGoToPointMoveKeepsThatMovesSpeed()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.MoveToPosWithSpeed(new Vector3(10, 0, 0), 2f, false, false);
        entity.SetSpeed(7f);
        entity.MoveComponent!.Tick();
        Assert.Equal(new Vector3(2, 0, 0), entity.Rigidbody!.NextFrameTransition);
    }

    [Fact]
    public void FollowingStopsPushingWithinTheEndDistanceAndIsInRangeOnlyWhileFollowing()
    {
        using var world = new EntityWorld();
        var hunter = world.Spawn(1, speed: 2f);
        world.Spawn(2, x: 1.5f, layer: 1);
        // The target is 1.5 away and the end distance is 2, so the hunter is in range from the
        // start and neither moves nor turns.
        hunter.SetTarget(2, 2f);
        Assert.True(hunter.IsTargetInRange());

        hunter.MoveComponent!.Tick();
        Assert.Equal((Vector3.Zero, Vector3.Zero), (hunter.Rigidbody!.NextFrameTransition, hunter.Rigidbody.NextFrameRotation));

        // The target has not moved and is still 1.5 away; the answer changes because the mode is
        // no longer following.
        hunter.MoveToPosWithSpeed(new Vector3(0, 0, 9), 1f, false, false);
        Assert.False(hunter.IsTargetInRange());
    }

    [Fact]
    public void FollowingPushesTowardsTheTargetAndTurnsToIt()
    {
        using var world = new EntityWorld();
        var hunter = world.Spawn(1, speed: 2f);
        world.Spawn(2, z: 10f, layer: 1);
        hunter.SetTarget(2, 1f);
        hunter.MoveComponent!.Tick();
        // The target is 10 away with an end distance of 1, so the hunter pushes at its full speed
        // of 2, while the facing stays a unit vector.
        Assert.Equal((new Vector3(0, 0, 2), new Vector3(0, 0, 1)), (hunter.Rigidbody!.NextFrameTransition, hunter.Rigidbody.NextFrameRotation));
    }

    [Fact]
    public void ALostTargetIsLoggedEveryTickAndTheEntityStandsStill()
    {
        using var world = new EntityWorld();
        var hunter = world.Spawn(1);
        var prey = world.Spawn(2, x: 10f);
        hunter.SetTarget(2, 1f);
        // Destroying the object, unlike clearing the target, leaves the hunter in following mode
        // with nothing to follow. Both ticks below must log, so the message is not limited to the
        // first miss.
        Embervale.Engine.EngineObject.DestroyImmediate(prey.SceneObject);

        hunter.MoveComponent!.Tick();
        hunter.MoveComponent.Tick();
        Assert.Equal(2, world.Log.Count("move component controller nil target"));
        Assert.Equal(Vector3.Zero, hunter.Rigidbody!.NextFrameTransition);
    }
}
