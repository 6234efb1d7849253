/*
 * Checks the collision world and PhysicsQuery by casting rays at shapes whose surfaces have known
 * distances. The tests built on AlongZ place shapes on the z axis, so an expected distance is a
 * shape's z position less half its depth. One test fills the world with random shapes and compares
 * its answers with casting at each collider in turn. Two theories cover rays that must be refused
 * and rays against planes. No test steps the host, so a changed transform, layer or enabled state
 * must show in the very next query.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;

namespace Embervale.Engine.Tests.Physics;

public sealed class CollisionWorldTests : IDisposable
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts its own
    /// host and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RaycastAllIsSortedByDistanceAndTheNearestWins()
    {
        // Registered far to near, so order of registration and of the answer differ.
        var far = Sphere("Far", new Vector3(0, 0, 30));
        var middle = Box("Middle", new Vector3(0, 0, 20));
        var near = Sphere("Near", new Vector3(0, 0, 10));
        // A radius of 0.5 around x = 5 stays clear of the ray at x = 0, so this one must be
        // missing from the answers.
        Sphere("Aside", new Vector3(5, 0, 15));

        var all = PhysicsQuery.RaycastAll(AlongZ);

        Assert.Equal(new[] { near, middle, far }, all.Select(h => h.Collider));
        // The default sphere has radius 0.5 and the default box is 1 deep, so centres at 10, 20
        // and 30 give surfaces at 9.5, 19.5 and 29.5.
        Assert.Equal(new[] { 9.5f, 19.5f, 29.5f }, all.Select(h => h.Distance));
        Assert.True(PhysicsQuery.Raycast(AlongZ, out var nearest));
        Assert.Same(near, nearest.Collider);
        Assert.Equal(new[] { near, middle }, PhysicsQuery.RaycastAll(AlongZ, maxDistance: 25f).Select(h => h.Collider));
    }

    [Fact]
    public void LayerMasksTriggersAndTheIgnoreLayerDecideWhatARaySees()
    {
        var ignored = Sphere("Ignored", new Vector3(0, 0, 5));
        ignored.SceneObject.Layer = PhysicsQuery.IgnoreRaycastLayer;
        var trigger = Sphere("Trigger", new Vector3(0, 0, 10));
        trigger.IsTrigger = true;
        var onEight = Sphere("Layer 8", new Vector3(0, 0, 15));
        onEight.SceneObject.Layer = 8;
        var plain = Sphere("Default", new Vector3(0, 0, 20));
        var world = CollisionWorld.Current;

        // Without a mask the ignore layer is left out, while triggers count unless includeTriggers
        // is false.
        Assert.Equal(new Collider[] { trigger, onEight, plain }, world.RaycastAll(AlongZ).Select(h => h.Collider));
        Assert.Equal(new Collider[] { onEight, plain }, world.RaycastAll(AlongZ, includeTriggers: false).Select(h => h.Collider));
        Assert.Equal(new Collider[] { ignored, trigger, onEight, plain }, world.RaycastAll(AlongZ, layerMask: PhysicsQuery.AllLayers).Select(h => h.Collider));
        Assert.True(world.Raycast(AlongZ, out var hit, layerMask: 1 << 8));
        Assert.Same(onEight, hit.Collider);
        Assert.False(world.Raycast(AlongZ, out _, layerMask: 1 << 9));
        // The surface is at 15 - 0.5 = 14.5, just past the limit of 14.
        Assert.False(world.Raycast(AlongZ, out _, maxDistance: 14f, layerMask: 1 << 8));
    }

    [Fact]
    public void CollidersLeaveWhenDisabledDeactivatedOrDestroyedAndComeBackWhenEnabled()
    {
        var collider = Sphere("Target", new Vector3(0, 0, 5));
        var world = CollisionWorld.Current;
        Assert.True(world.Raycast(AlongZ, out _));

        collider.Enabled = false;
        Assert.False(world.Raycast(AlongZ, out _));
        Assert.Equal(0, world.ColliderCount);

        collider.Enabled = true;
        Assert.True(world.Raycast(AlongZ, out _));

        collider.SceneObject.SetActive(false);
        Assert.False(world.Raycast(AlongZ, out _));
        collider.SceneObject.SetActive(true);
        Assert.True(world.Raycast(AlongZ, out _));

        // No frame runs after Destroy, yet the ray and the count must already show the object
        // gone.
        EngineObject.Destroy(collider.SceneObject);
        Assert.False(world.Raycast(AlongZ, out _));
        Assert.Equal(0, world.ColliderCount);
    }

    [Fact]
    public void ShapesFollowTheirTransformsAndParentsWithoutAFrame()
    {
        var parent = new SceneObject("Parent");
        var child = Box("Child", new Vector3(0, 0, 5));
        child.Transform.SetParent(parent.Transform);
        var world = CollisionWorld.Current;
        Assert.True(world.Raycast(AlongZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 5);

        parent.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(world.Raycast(AlongZ, out hit));
        Assert.Equal(14.5f, hit.Distance, 4);

        parent.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(world.Raycast(AlongZ, out hit));
        // The parent's scale of 4 stretches the child's offset to 5 · 4 = 20 and its half depth to
        // 0.5 · 4 = 2, so the near face is at 10 + 20 - 2 = 28.
        Assert.Equal(10f + 20f - 2f, hit.Distance, 4);

        ((BoxCollider)child).Size = new Vector3(1, 1, 3);
        // The depth is now 3 · 4 = 12, so the near face lies 6 before the centre at 30.
        Assert.True(world.Raycast(AlongZ, out hit));
        Assert.Equal(30f - 6f, hit.Distance, 4);

        parent.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(world.Raycast(AlongZ, out _));
    }

    [Fact]
    public void TheTreeAgreesWithTestingEveryColliderWhileCollidersMoveComeAndGo()
    {
        // The fixed seed gives the same scene and rays on every run.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            colliders.Add(RandomCollider(random, i));
        }

        CompareWithBruteForce(random, colliders, 400);
        foreach (var c in colliders.Where((_, i) => i % 2 == 0))
        {
            c.Transform.Position += RandomVector(random, 8);
            c.Transform.Rotation = MathUtil.Euler(RandomVector(random, 180));
        }

        // Switches off 60 of the 300, then switches 30 of them on again, so indices 5, 15, 25 and
        // so on stay out and 270 are live.
        foreach (var c in colliders.Where((_, i) => i % 5 == 0))
        {
            c.Enabled = false;
        }

        foreach (var c in colliders.Where((_, i) => i % 10 == 0))
        {
            c.Enabled = true;
        }

        CompareWithBruteForce(random, colliders, 400);
    }

    public static TheoryData<string, Ray, float> BadRays => new()
    {
        { "origin not a number", new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), float.PositiveInfinity },
        { "origin infinite", new Ray(new Vector3(0, float.NegativeInfinity, 0), Vector3.UnitZ), float.PositiveInfinity },
        { "direction not a number", new Ray(Vector3.Zero, new Vector3(0, float.NaN, 1)), float.PositiveInfinity },
        { "direction infinite", new Ray(Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity)), float.PositiveInfinity },
        { "no direction", new Ray(Vector3.Zero, Vector3.Zero), float.PositiveInfinity },
        { "distance not a number", AlongZ, float.NaN },
        { "distance minus infinity", AlongZ, float.NegativeInfinity },
        { "negative distance", AlongZ, -1f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void BadRaysAreRefusedWithAWarningAndHitNothing(string name, Ray ray, float maxDistance)
    {
        // The box is 100 wide around the origin, so a valid ray from there would hit at once and a
        // miss points to the refusal.
        var inside = Box(name, Vector3.Zero);
        ((BoxCollider)inside).Size = new Vector3(100, 100, 100);
        using var log = new ThreadLogCapture();

        Assert.False(PhysicsQuery.Raycast(ray, out var hit, maxDistance));
        Assert.Null(hit.Collider);
        Assert.Empty(PhysicsQuery.RaycastAll(ray, maxDistance));
        Assert.False(inside.Raycast(ray, out _, maxDistance));
        // One warning for each of the three casts above.
        Assert.Equal(3, log.Warnings.Count(w => w.StartsWith("Ray cast refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last number is the signed distance along the unit direction. In the slanted case the
    /// direction (4, -3, 0) has length 5, so the ray falls 0.6 per unit and needs 3 / 0.6 = 5 to
    /// reach the ground.
    /// </summary>
    public static TheoryData<string, Plane, Ray, bool, float> PlaneRays => new()
    {
        { "down onto the ground", new Plane(Vector3.UnitY, 0), new Ray(new Vector3(3, 10, 2), -Vector3.UnitY), true, 10f },
        { "slanted onto the ground", new Plane(Vector3.UnitY, 0), new Ray(new Vector3(0, 3, 0), new Vector3(4, -3, 0)), true, 5f },
        { "onto a raised plane", new Plane(Vector3.UnitY, -2), new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), true, 8f },
        { "parallel", new Plane(Vector3.UnitY, 0), new Ray(new Vector3(0, 1, 0), Vector3.UnitX), false, 0f },
        { "pointing away", new Plane(Vector3.UnitY, 0), new Ray(new Vector3(0, 4, 0), Vector3.UnitY), false, -4f },
        { "not a number", new Plane(Vector3.UnitY, 0), new Ray(new Vector3(float.NaN, 4, 0), -Vector3.UnitY), false, 0f },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void PlaneRayCasts(string name, Plane plane, Ray ray, bool expected, float enter)
    {
        Assert.Equal(expected, PhysicsQuery.RaycastPlane(plane, ray, out var distance));
        Assert.Equal(enter, distance, 4);
        // PlaneDistance answers 0 for a miss, even where RaycastPlane reports a negative distance
        // such as -4 for a plane behind the ray.
        Assert.Equal(expected ? enter : 0f, PhysicsQuery.PlaneDistance(plane, ray), 4);
        Assert.NotNull(name);
    }

    /// <summary>
    /// Takes the nearest hit from each live collider's own Raycast as the truth and holds the
    /// world's answers against it. The colliders must not change during the call, since the live
    /// list is taken once.
    /// </summary>
    private static void CompareWithBruteForce(Random random, List<Collider> colliders, int rays)
    {
        var world = CollisionWorld.Current;
        var live = colliders.Where(c => c.IsActiveAndEnabled).ToList();
        for (var i = 0; i < rays; i++)
        {
            var ray = new Ray(RandomVector(random, 60), RandomVector(random, 1));
            var max = random.Next(3) == 0 ? 30f : float.PositiveInfinity;
            Collider? best = null;
            var bestDistance = float.MaxValue;
            foreach (var c in live)
            {
                if (c.Raycast(ray, out var h, max) && h.Distance < bestDistance)
                {
                    best = c;
                    bestDistance = h.Distance;
                }
            }

            var hit = world.Raycast(ray, out var found, max);
            Assert.Equal(best is not null, hit);
            if (hit)
            {
                // Distances are compared and not colliders, because a ray that starts inside two
                // shapes hits both at 0 and either may come first.
                Assert.Equal(bestDistance, found.Distance, 3);
            }

            var all = world.RaycastAll(ray, max);
            Assert.Equal(live.Count(c => c.Raycast(ray, out _, max)), all.Length);
        }
    }

    /// <summary>
    /// The index picks the kind in turn: box, sphere, capsule. A draw added or removed here shifts
    /// the later values from the shared generator, and with them the rest of the scene.
    /// </summary>
    private static Collider RandomCollider(Random random, int i)
    {
        var obj = new SceneObject("Random " + i);
        obj.Transform.Position = RandomVector(random, 40);
        obj.Transform.Rotation = MathUtil.Euler(RandomVector(random, 180));
        // Each axis gets its own factor from 0.5 up to 2.5, so shapes are stretched unevenly.
        obj.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 2, 0.5f + (float)random.NextDouble() * 2, 0.5f + (float)random.NextDouble() * 2);
        switch (i % 3)
        {
            case 0:
                obj.AddComponent<BoxCollider>().Size = new Vector3(1 + (float)random.NextDouble() * 3, 1, 2);
                break;
            case 1:
                obj.AddComponent<SphereCollider>().Radius = 0.5f + (float)random.NextDouble();
                break;
            default:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Direction = random.Next(3);
                capsule.Height = 1 + (float)random.NextDouble() * 4;
                break;
        }

        return obj.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Each component runs from -extent to extent: a draw of 0.75 with extent 40 gives (1.5 - 1) ·
    /// 40 = 20.
    /// </summary>
    private static Vector3 RandomVector(Random random, float extent) => new(
        ((float)random.NextDouble() * 2 - 1) * extent,
        ((float)random.NextDouble() * 2 - 1) * extent,
        ((float)random.NextDouble() * 2 - 1) * extent);

    /// <summary>
    /// Relies on the default radius of 0.5, which the expected distances build in.
    /// </summary>
    private static Collider Sphere(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<SphereCollider>();
    }

    private static Collider Box(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<BoxCollider>();
    }
}
