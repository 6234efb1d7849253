/*
 * Casts rays at one sphere, box or capsule and checks the hit against a distance and normal worked
 * out separately. Each row of Rays goes to RayCastsMatchTheClosedForm, which builds the shape with
 * AddCollider and asks Expected for the answer from ClosedForm. AddCollider and Expected hold the
 * same base sizes separately, so a change to one must be made in both. A last test pins down what
 * a ray that starts inside a shape reports.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;

namespace Embervale.Engine.Tests.Physics;

public sealed class RaycastShapeTests : IDisposable
{
    private const float Far = float.PositiveInfinity;
    private static readonly Vector3 Forward = Vector3.UnitZ;
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    // name, kind, position, euler degrees, scale, capsule direction, ray origin, ray direction, max distance, hit expected
    public static TheoryData<string, ColliderShapeKind, Vector3, Vector3, Vector3, int, Vector3, Vector3, float, bool> Rays => new()
    {
        { "sphere head on", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, Vector3.Zero, Forward, Far, true },
        { "sphere oblique", ColliderShapeKind.Sphere, new(3, 1, 6), default, Vector3.One, 1, Vector3.Zero, new(3, 1.2f, 6), Far, true },
        { "sphere grazing", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, new(0, 1, 0), Forward, Far, true },
        { "sphere near miss", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, new(0, 1.001f, 0), Forward, Far, false },
        { "sphere behind the ray", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, new(0, 0, 7), Forward, Far, false },
        { "sphere from inside", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, new(0, 0.5f, 5), Forward, Far, true },
        { "sphere beyond the distance", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, Vector3.Zero, Forward, 3.9f, false },
        { "sphere within the distance", ColliderShapeKind.Sphere, new(0, 0, 5), default, Vector3.One, 1, Vector3.Zero, Forward, 4.1f, true },
        { "sphere scaled by its largest axis", ColliderShapeKind.Sphere, new(0, 0, 5), default, new(1, 3, 1), 1, Vector3.Zero, Forward, Far, true },
        { "box head on", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, Vector3.Zero, Forward, Far, true },
        { "box turned, hit beside its edge", ColliderShapeKind.Box, new(0, 0, 5), new(0, 45, 0), Vector3.One, 1, new(0.1f, 0, 0), Forward, Far, true },
        { "box grazing a face", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, new(0, 1, 0), Forward, Far, true },
        { "box grazing an edge", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, new(1, 1, 0), Forward, Far, true },
        { "box near miss", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, new(0, 1.001f, 0), Forward, Far, false },
        { "box from inside", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, new(0.5f, 0.5f, 5.5f), Forward, Far, true },
        { "box turned, scaled, oblique", ColliderShapeKind.Box, new(2, -1, 8), new(20, 35, 10), new(1.5f, 0.5f, 2), 1, Vector3.Zero, new(2, -1, 8), Far, true },
        { "box turned, missed past its corner", ColliderShapeKind.Box, new(0, 0, 5), new(0, 45, 0), Vector3.One, 1, new(1.45f, 0, 0), Forward, Far, false },
        { "box from below", ColliderShapeKind.Box, new(0, 5, 0), new(0, 0, 30), Vector3.One, 1, Vector3.Zero, Vector3.UnitY, Far, true },
        { "box beyond the distance", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, Vector3.Zero, Forward, 3.5f, false },
        { "box behind the ray", ColliderShapeKind.Box, new(0, 0, 5), default, Vector3.One, 1, new(0, 0, 8), Forward, Far, false },
        { "capsule body from the side", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0, 0.5f, 0), Forward, Far, true },
        { "capsule cap from above", ColliderShapeKind.Capsule, Vector3.Zero, default, Vector3.One, 1, new(0, 10, 0), -Vector3.UnitY, Far, true },
        { "capsule cap from the side", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0, 1.2f, 0), Forward, Far, true },
        { "capsule grazing its body", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0.5f, 0, 0), Forward, Far, true },
        { "capsule near miss", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0.501f, 0, 0), Forward, Far, false },
        { "capsule from inside a cap", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0, 1.2f, 5), Forward, Far, true },
        { "capsule along x, turned", ColliderShapeKind.Capsule, new(0, 0, 6), new(0, 30, 0), Vector3.One, 0, Vector3.Zero, Forward, Far, true },
        { "capsule along z, scaled across", ColliderShapeKind.Capsule, new(0, 0, 6), default, new(2, 1, 1), 2, Vector3.Zero, Forward, Far, true },
        { "capsule turned, oblique", ColliderShapeKind.Capsule, new(1, 2, 7), new(40, 10, 60), new(1, 1.5f, 1), 1, Vector3.Zero, new(1, 2.3f, 7), Far, true },
        { "capsule beyond the distance", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0, 0.5f, 0), Forward, 4f, false },
        { "capsule parallel outside", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0.6f, -10, 5), Vector3.UnitY, Far, false },
        { "capsule parallel into a cap", ColliderShapeKind.Capsule, new(0, 0, 5), default, Vector3.One, 1, new(0.3f, -10, 5), Vector3.UnitY, Far, true },
    };

    /// <summary>
    /// The base shapes are a sphere of radius 1, a box with sides of 2 and a capsule of radius 0.5
    /// and height 3. Many rows sit close to a limit: the sphere at z = 5 starts at 4, so a limit of
    /// 4.1 hits and 3.9 misses, and the turned box's corner reaches √2 ≈ 1.414, so a ray at 1.45
    /// passes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void RayCastsMatchTheClosedForm(string name, ColliderShapeKind kind, Vector3 position, Vector3 euler, Vector3 scale, int capsuleDirection,
        Vector3 origin, Vector3 direction, float maxDistance, bool expectHit)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        obj.Transform.LocalScale = scale;
        var collider = AddCollider(obj, kind, capsuleDirection);
        // Distances are in world units along a unit direction, while the cast itself is given the
        // direction as the row has it, of whatever length.
        var dir = Vector3.Normalize(direction);
        var expected = Expected(kind, position, euler, scale, capsuleDirection, origin, dir, maxDistance);

        var hit = PhysicsQuery.Raycast(new Ray(origin, direction), out var info, maxDistance);

        // Checks the closed form against the row first, so a mistake there is not taken for one in
        // the engine.
        Assert.Equal(expectHit, expected.Hit);
        Assert.Equal(expected.Hit, hit);
        // Asks the collider directly as well, which must agree with the answer found through the
        // query.
        var own = collider.Raycast(new Ray(origin, direction), out var ownInfo, maxDistance);
        Assert.Equal(hit, own);
        if (!hit)
        {
            return;
        }

        Assert.Same(collider, info.Collider);
        Assert.Equal(expected.Distance, info.Distance, 3);
        // The point must lie on the ray at the expected distance, not merely near the shape.
        AssertClose(origin + dir * expected.Distance, info.Point, 1e-3f);
        AssertClose(expected.Normal, info.Normal, 1e-3f);
        Assert.Equal(info.Distance, ownInfo.Distance, 4);
    }

    [Fact]
    public void ARayFromInsideHitsAtItsOriginFacingBack()
    {
        var obj = new SceneObject("Room");
        // The walls are 5 from the origin, so the ray starts inside at (1, 1, 1).
        obj.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
        var direction = Vector3.Normalize(new Vector3(1, 2, 3));

        Assert.True(PhysicsQuery.Raycast(new Ray(new Vector3(1, 1, 1), direction), out var hit));

        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector3(1, 1, 1), hit.Point);
        // With no surface crossed on the way in, the normal is the reversed direction.
        AssertClose(-direction, hit.Normal, 1e-6f);
    }

    private static Collider AddCollider(SceneObject obj, ColliderShapeKind kind, int capsuleDirection)
    {
        switch (kind)
        {
            case ColliderShapeKind.Sphere:
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = 1;
                return sphere;
            case ColliderShapeKind.Box:
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(2, 2, 2);
                return box;
            default:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 3;
                capsule.Direction = capsuleDirection;
                return capsule;
        }
    }

    /// <summary>
    /// Turns the row into the world-space sizes the closed form needs, starting from the base sizes
    /// that AddCollider sets.
    /// </summary>
    private static ClosedForm.Answer Expected(ColliderShapeKind kind, Vector3 position, Vector3 euler, Vector3 scale, int capsuleDirection, Vector3 origin, Vector3 dir, float max)
    {
        var rotation = MathUtil.Euler(euler);
        // A negative scale mirrors a shape but leaves its size, so the signs are dropped.
        var s = Vector3.Abs(scale);
        switch (kind)
        {
            case ColliderShapeKind.Sphere:
                // A sphere stays round under uneven scale and takes the largest factor: (1, 3, 1)
                // gives radius 3, and from z = 5 a distance of 2.
                return ClosedForm.Sphere(position, MathF.Max(s.X, MathF.Max(s.Y, s.Z)), origin, dir, max);
            case ColliderShapeKind.Box:
                // Half of the side of 2 is 1, so the scale itself is the half extent.
                return ClosedForm.Box(position, rotation, s, origin, dir, max);
            default:
                var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
                var scales = new[] { s.X, s.Y, s.Z };
                // The larger of the two scales across the capsule's axis sets its radius; the
                // scale along the axis sets its height.
                var across = 0f;
                for (var i = 0; i < 3; i++)
                {
                    if (i != capsuleDirection)
                    {
                        across = MathF.Max(across, scales[i]);
                    }
                }

                var radius = 0.5f * across;
                // The height never falls below two radii, so the half length passed on is not
                // negative and a squat capsule becomes a sphere. Along z with scale (2, 1, 1):
                // radius 0.5 · 2 = 1, height max(3, 2) = 3, half length 1.5 - 1 = 0.5.
                var height = MathF.Max(3 * scales[capsuleDirection], 2 * radius);
                return ClosedForm.Capsule(position, Vector3.Transform(axes[capsuleDirection], rotation), height / 2 - radius, radius, origin, dir, max);
        }
    }

    /// <summary>
    /// Measures the straight distance between the points, not each axis alone. A NaN component
    /// makes the comparison false, so it fails the test.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
