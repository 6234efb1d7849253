/*
 * Checks how entity controllers enter and leave the registry and how their state carries over
 * between lives. Setup registers a controller under a key and writes its body and move data;
 * Activate then puts it in the simulation, where a frame runs the movement ticks before the
 * physics step. A tick only leaves a request on the body, and the step carries it out, which is
 * why several tests look at what happens when one comes without the other. Each test has its own
 * EntityWorld.
 */
using System.Numerics;
using Gameplay.Entity;
using Gameplay.Entity.Components;

namespace Embervale.Client.Tests.Entity;

public sealed class EntityRegistryTests
{
    /// <summary>
    /// The text names key 7, so the scenarios that expect an error all collide on that key.
    /// </summary>
    private const string DuplicateKeyError = "EntityManager.AddEntity: same key has been added twice key 7, removing existing key";

    /// <summary>
    /// Double registration: what each key maps to afterwards (A, B or nothing) and how many duplicate-key errors.
    /// </summary>
    [Theory]
    [InlineData("two controllers set up under one key", "7=B", 1)]
    [InlineData("one controller set up again under a new key", "7=A 8=A", 0)]
    [InlineData("re-keyed controller disposed", "7=A 8=-", 0)]
    [InlineData("replaced controller disposed", "7=B", 1)]
    [InlineData("successor disposed", "7=-", 1)]
    [InlineData("the same controller set up twice under one key", "7=A", 1)]
    public void DoubleRegistration(string scenario, string expected, int errors)
    {
        using var world = new EntityWorld();
        var a = world.Make("A");
        var b = world.Make("B");
        switch (scenario)
        {
            case "two controllers set up under one key":
                a.Setup(1, 1, 1, 0, 7);
                b.Setup(1, 1, 1, 0, 7);
                break;
            // The second Setup adds an entry and leaves the old one, so both keys lead to A and no
            // error is logged.
            case "one controller set up again under a new key":
                a.Setup(1, 1, 1, 0, 7);
                a.Setup(1, 1, 1, 0, 8);
                break;
            // Dispose removes only the entry for the controller's current key, 8. Key 7 still
            // leads to the disposed A.
            case "re-keyed controller disposed":
                a.Setup(1, 1, 1, 0, 7);
                a.Setup(1, 1, 1, 0, 8);
                a.Dispose();
                break;
            case "replaced controller disposed":
                a.Setup(1, 1, 1, 0, 7);
                b.Setup(1, 1, 1, 0, 7);
                a.Dispose(); // must not take its successor's entry with it
                break;
            // The controller that was replaced does not come back: once B goes, key 7 is empty.
            case "successor disposed":
                a.Setup(1, 1, 1, 0, 7);
                b.Setup(1, 1, 1, 0, 7);
                b.Dispose();
                break;
            // Registering the same controller again counts as a duplicate too. The error is
            // logged, yet the key still ends up leading to A.
            case "the same controller set up twice under one key":
                a.Setup(1, 1, 1, 0, 7);
                a.Setup(1, 1, 1, 0, 7);
                break;
        }

        // Expected text such as "7=A 8=-" is split into key and holder pairs, where a dash means
        // GetEntity must return null.
        foreach (var pair in expected.Split(' '))
        {
            var key = int.Parse(pair[..pair.IndexOf('=')]);
            var who = pair[(pair.IndexOf('=') + 1)..];
            var found = world.Registry.GetEntity(key);
            Assert.Equal(who, found is null ? "-" : found == a ? "A" : "B");
        }

        Assert.Equal(errors, world.Log.Count(DuplicateKeyError));
    }

    /// <summary>
    /// The limit is exclusive: a mass of exactly 1000 stays dynamic and 1001 is kinematic. Zero
    /// mass does not count as heavy.
    /// </summary>
    [Theory]
    [InlineData(1000f, false)]
    [InlineData(1001f, true)]
    [InlineData(0f, false)]
    public void SetupWritesTheBodyAndMakesHeavyEntitiesKinematic(float mass, bool kinematic)
    {
        using var world = new EntityWorld();
        var entity = world.Make();
        // The arguments are radius, speed, mass, layer and key, in that order.
        entity.Setup(0.75f, 3f, mass, 4, 11);

        var data = entity.Rigidbody!.staticData;
        Assert.Equal((0.75f, kinematic, 4, 11), (data.radius, data.kinematic, data.layer, entity.Key));
        Assert.Equal(3f, entity.MoveComponent!.MoveToTargetData.Speed);
        Assert.True(entity.ViewComponent!.IsInitialized);
        Assert.Same(entity, world.Registry.Entities[11]);
    }

    [Fact]
    public void SetTargetToTheCurrentTargetKeepsTheOldEndDistance()
    {
        using var world = new EntityWorld();
        var hunter = world.Spawn(1);
        var prey = world.Spawn(2, x: 10);
        hunter.SetTarget(2, 2f);
        // Naming the current target again returns without taking the new distance, so the stored
        // square stays 2 * 2 = 4 rather than becoming 25.
        hunter.SetTarget(2, 5f);
        hunter.SetTarget(99, 1f); // unknown key: ignored

        Assert.Same(prey.Transform, hunter.Target);
        Assert.Equal(4f, hunter.MoveComponent!.MoveToTargetData.SqrEndReachedDistance);
    }

    [Fact]
    public void DeactivateStopsAndALaterActivateDoesNotRestartTheMove()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.MoveToPosWithSpeed(new Vector3(10, 0, 0), 1f, false, false);
        entity.Deactivate();
        Assert.False(entity.Rigidbody!.IsActivated);
        Assert.False(entity.Activated);

        // At speed 1 a surviving move would cover one unit in this one-second frame, so a position
        // still at zero shows the order was dropped by Deactivate.
        entity.Activate();
        world.Frame();
        Assert.Equal(MoveMode.Stop, entity.MoveComponent!.Mode);
        Assert.Equal(Vector3.Zero, entity.Transform.Position);
    }

    /// <summary>
    /// A pooled entity whose last life ended mid-move: a movement request made after its last physics step (it left
    /// the world first) and a knockback cut short. Set up again, it starts standing, facing as it was, and colliding.
    /// </summary>
    [Theory]
    [InlineData("request after the last step")]
    [InlineData("knockback cut short")]
    public void SetupStartsANewLifeWithoutTheLastOnesRequestsOrCollisionSwitch(string ending)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        if (ending == "request after the last step")
        {
            entity.MoveToPosWithSpeed(new Vector3(10, 0, 0), 2f, false, false);
            // This tick writes a movement request to the body, and no physics step follows to use
            // it up before the entity is deactivated.
            entity.ManagedUpdate();
        }
        else
        {
            entity.Knockback(new Vector3(0, 0, 4), 2f);
            world.Frame(0.5f);
            entity.ClearTarget();
        }

        entity.Deactivate();
        // Taken after the old life has ended, because the knockback has already had half a second
        // to move the entity. The new life is compared with this pose, not with the origin.
        var rotation = entity.Transform.Rotation;
        var position = entity.Transform.Position;

        entity.Setup(0.5f, 1f, 1f, 0, 1);
        entity.Activate();
        // A full frame gives any leftover request the chance to be carried out, which would show
        // as a changed position or rotation.
        world.Frame();

        Assert.Equal(position, entity.Transform.Position);
        Assert.Equal(rotation, entity.Transform.Rotation);
        Assert.True(entity.Rigidbody!.IsCollisionOn, "the new life does not collide");
    }

    /// <summary>
    /// IsColliderOn does not report the switch. Code that needs its real state must read
    /// IsCollisionOn on the body.
    /// </summary>
    [Fact]
    public void IsColliderOnAnswersTrueWhateverTheSwitch()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.EnableCollider(false);
        Assert.False(entity.Rigidbody!.IsCollisionOn);
        Assert.True(entity.IsColliderOn());
    }

    [Fact]
    public void TheRegistryTicksEveryRegisteredEntityOncePerFrameAndManagedUpdateAddsOne()
    {
        using var world = new EntityWorld();
        var ticked = world.Spawn(1);
        // The entities stand ten units apart on z, so they cannot push each other while they move
        // along x.
        var extra = world.Spawn(2, z: 10);
        var inactive = world.Spawn(3, z: 20);
        inactive.Deactivate();
        foreach (var e in new[] { ticked, extra, inactive })
        {
            e.MoveToPosWithSpeed(e.Transform.Position + new Vector3(10, 0, 0), 1f, true, false);
        }

        // This extra tick adds its request to the one the frame makes: at speed 1 that is 1 + 1 =
        // 2 units in one physics step. The ticked entity gets 1.
        extra.ManagedUpdate();
        world.Frame();

        Assert.Equal(1f, ticked.Transform.Position.X, 4);
        Assert.Equal(2f, extra.Transform.Position.X, 4);
        // Out of the simulation its request waits on the body.
        Assert.Equal(new Vector3(1, 0, 0), inactive.Rigidbody!.NextFrameTransition);
    }

    [Fact]
    public void TheGamesCleanUpForgetsTheRunsEntitiesSoTheNextRunCanUseTheirKeys()
    {
        using var world = new EntityWorld();
        using var log = new Embervale.Testing.LogCapture();
        world.Make("A").Setup(1, 1, 1, 0, 7);

        // A is never disposed, so only this hook can free key 7. Without it the next Setup would
        // log a duplicate key.
        Managers.InstalledManagers.Hooks().ClearObjectMaps!();
        world.Make("B").Setup(1, 1, 1, 0, 7);

        Assert.Equal("B", world.Registry.GetEntity(7)!.SceneObject.Name);
        Assert.Single(world.Registry.Entities);
        Assert.DoesNotContain(log.Errors, e => e.Contains("same key", StringComparison.Ordinal));
    }
}
