/*
 * Checks OverlapBox, which returns the scene objects whose centres lie in a turned box, or null
 * when there are none. Each test builds a PhysicsWorldFixture, places bodies by x and z and
 * queries at once, mostly without running a frame. Results are compared as ordered lists, since
 * they follow the order of the loop's body list.
 */
using System.Numerics;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsUtilsTests
{
    [Fact]
    public void OverlapBoxReturnsTheObjectsInsideInBodyOrder()
    {
        using var world = new PhysicsWorldFixture();
        var far = world.Body(20, 0);
        // Neither the large radius nor the layer affects the query, which looks at the centre
        // alone.
        var second = world.Body(1, 1, radius: 5, layer: 3);
        var lifted = world.Body(0, 0, y: 1);
        var first = world.Body(-4, 4);
        var off = world.Body(2, -2);
        off.EnableCollision(false);
        world.Loop.RemoveRigidbody(first);
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true); // rejoins at the end of the list

        var found = SimplePhysicsUtils.OverlapBox(new Vector3(0, 3, 0), new Vector3(5, 9, 5), Quaternion.Identity);

        Assert.NotNull(found);
        // Creation order would put the last object first. It comes last because it left the list
        // and joined again. The body with collision off is still found.
        Assert.Equal(new[] { second.SceneObject, off.SceneObject, first.SceneObject }, found);
        Assert.DoesNotContain(far.SceneObject, found);
        Assert.DoesNotContain(lifted.SceneObject, found);
    }

    [Fact]
    public void OverlapBoxWithNothingInsideReturnsNothing()
    {
        using var world = new PhysicsWorldFixture();
        Assert.Null(SimplePhysicsUtils.OverlapBox(Vector3.Zero, new Vector3(5, 0, 5), Quaternion.Identity));
        world.Body(30, 30);
        Assert.Null(SimplePhysicsUtils.OverlapBox(Vector3.Zero, new Vector3(5, 0, 5), Quaternion.Identity));
    }

    [Fact]
    public void OverlapBoxSeesWhereBodiesStandNowNotAtTheLastStep()
    {
        using var world = new PhysicsWorldFixture();
        var body = world.Body(30, 30);
        // The frame runs a step with the body far away. It is then moved with no further step, so
        // a query on the positions of that step would miss it.
        world.Frame();
        body.Transform.Position = new Vector3(1, 0, 1);
        Assert.Single(SimplePhysicsUtils.OverlapBox(Vector3.Zero, new Vector3(2, 0, 2), Quaternion.Identity)!);
    }

    [Fact]
    public void OverlapBoxFindsEveryBodyOfALargeWorld()
    {
        using var world = new PhysicsWorldFixture();
        var inside = new List<SceneObject>();
        for (var i = 0; i < 3000; i++)
        {
            // The quarter offsets keep centres at least 0.25 from the borders at x 10 and z 5,
            // beyond the area tolerance, so the plain comparison below is exact.
            var body = world.Body(i % 60 - 29.75f, i / 60 - 24.75f);
            if (Math.Abs(body.Transform.Position.X) < 10 && Math.Abs(body.Transform.Position.Z) < 5)
            {
                inside.Add(body.SceneObject);
            }
        }
        // The turn swaps the half extents 5 and 10, which gives the x and z limits used above.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(inside, SimplePhysicsUtils.OverlapBox(Vector3.Zero, new Vector3(5, 0, 10), quarter));
    }

    /// <summary>
    /// One bad value each in the middle, the half extents and the rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Quaternion> BadQueries => new()
    {
        { new Vector3(float.NaN, 0, 0), new Vector3(5, 0, 5), Quaternion.Identity },
        { Vector3.Zero, new Vector3(5, 0, float.PositiveInfinity), Quaternion.Identity },
        { Vector3.Zero, new Vector3(5, 0, 5), new Quaternion(float.NaN, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void NonFiniteQueriesAreRefused(Vector3 middle, Vector3 half, Quaternion rotation)
    {
        using var world = new PhysicsWorldFixture();
        // This body stands in the middle of the box, so null must come from the refusal and not
        // from an empty result.
        world.Body(0, 0);
        Assert.Null(SimplePhysicsUtils.OverlapBox(middle, half, rotation));
        Assert.Contains(world.Warnings, w => w.Contains("OverlapBox") && w.Contains("refused"));
    }
}
