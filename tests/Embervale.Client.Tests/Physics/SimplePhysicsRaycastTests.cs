/*
 * Checks the box query that decides whether a body's centre lies in a turned rectangle on the
 * ground. The job adds the areas of the four triangles that the point makes with the sides, and
 * accepts the point when the sum is within 0.1 of the rectangle's area. Small cases go through
 * Query, which builds a job, gives it a one-element output and executes index 0. The random tests
 * take points from the job's own corners, and the last test runs a large grid through the job
 * runner.
 */
using System.Numerics;
using Morvane.SimplePhysics.Scripts;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsRaycastTests
{
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// A point d beyond the middle of a side adds 10 * d to the area of 100. At 5.005 the excess is
    /// 0.05 and passes, at 5.02 it is 0.2 and fails. A centre lifted by 1 makes four triangles of
    /// about 25.5, an excess of nearly 2. NaN fails because a comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(4.9f, 0f, -4.9f, true)]
    [InlineData(5f, 0f, 0f, true)] // on an edge
    [InlineData(-5f, 0f, 2.5f, true)]
    [InlineData(5f, 0f, 5f, true)] // on a corner
    [InlineData(5.005f, 0f, 0f, true)] // just outside, within the absolute area tolerance
    [InlineData(0f, 0f, -5.005f, true)]
    [InlineData(5.02f, 0f, 0f, false)]
    [InlineData(0f, 0f, 5.02f, false)]
    [InlineData(0f, 0.01f, 0f, true)]
    [InlineData(0f, 1f, 0f, false)] // lifted: the height enlarges every triangle
    [InlineData(50f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, false)]
    public void ATenByTenBoxFindsCentresInsideWithinTheTolerance(float x, float y, float z, bool inside)
    {
        Assert.Equal(inside, Query(Vector3.Zero, new Vector3(5, 0, 5), Quaternion.Identity, new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(false, 4f, 0f, true)]
    [InlineData(false, 0f, 4f, false)]
    [InlineData(true, 4f, 0f, false)]
    [InlineData(true, 0f, 4f, true)]
    [InlineData(true, 0.9f, -4.9f, true)]
    public void AQuarterTurnSwapsTheAxesTheHalfExtentsCover(bool turned, float x, float z, bool inside)
    {
        // The half extents are 5 along x and 1 along z, so after the turn the box covers x within
        // 1 and z within 5.
        var rotation = turned ? QuarterTurn : Quaternion.Identity;
        Assert.Equal(inside, Query(Vector3.Zero, new Vector3(5, 0, 1), rotation, new Vector3(x, 0, z)));
    }

    /// <summary>
    /// The rectangle has no area, so the two long sides decide: each has length 10, and a point d
    /// off the line adds 10 * d in total. 10.005 gives 0.05 and is found, 10.05 gives 0.5 and is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, true)]
    [InlineData(10.005f, 3f, true)]
    [InlineData(10.05f, 0f, false)]
    [InlineData(10.05f, 5.5f, false)]
    [InlineData(10f, 5.5f, true)] // beyond the end but on the line: every triangle is flat
    public void AZeroHalfExtentFindsOnlyTheCentreLine(float x, float z, bool inside)
    {
        Assert.Equal(inside, Query(new Vector3(10, 0, 0), new Vector3(0, 0, 5), Quaternion.Identity, new Vector3(x, 0, z)));
    }

    [Fact]
    public void TheMiddlePointsHeightIsNotUsed()
    {
        // The corners keep the turned offsets' height (0 here), so bodies on the ground are found under a raised middle.
        Assert.True(Query(new Vector3(0, 7, 0), new Vector3(2, 9, 2), Quaternion.Identity, new Vector3(1, 0, 1)));
        // A body level with the raised middle is 7 above the corners, which enlarges the triangles
        // far past the tolerance.
        Assert.False(Query(new Vector3(0, 7, 0), new Vector3(2, 9, 2), Quaternion.Identity, new Vector3(1, 7, 1)));
    }

    [Fact]
    public void BodiesOnTheEdgesOfTurnedBoxesAreFound()
    {
        // Points on a side make flat triangles whose rounded Heron product often dips below zero. Boxes stay at
        // the sizes skills use: single-precision sides lose a flat triangle's area in rounding as boxes grow.
        var random = new Random(3);
        for (var n = 0; n < 2000; n++)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6.3f);
            var half = new Vector3(0.5f + (float)random.NextDouble() * 5, 0, 0.5f + (float)random.NextDouble() * 5);
            var middle = new Vector3((float)random.NextDouble() * 20 - 10, 0, (float)random.NextDouble() * 20 - 10);
            var raycast = SimplePhysicsRaycast.Create(middle, half, rotation);
            var t = (float)random.NextDouble();
            // One side is enough, because the random turn points it in all directions. The corners
            // come from the job, so the point lies on the side it will measure.
            var onEdge = Vector3.Lerp(raycast.bottomLeft, raycast.bottomRight, t);
            Assert.True(Query(middle, half, rotation, onEdge), $"{onEdge} on the edge of a box around {middle}");
        }
    }

    [Fact]
    public void TheTestIsTheSumOfTheFourTriangleAreas()
    {
        var random = new Random(8);
        for (var n = 0; n < 5000; n++)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6.3f);
            var half = new Vector3((float)random.NextDouble() * 8, 0, (float)random.NextDouble() * 8);
            // The fixed seed repeats the same boxes on each run. The Lerp factor below runs from
            // -0.1 to 1.1, so some points overshoot the corners.
            var r = SimplePhysicsRaycast.Create(new Vector3(3, 0, -2), half, rotation);
            // Points around the edges, where the decision is close.
            var p = Vector3.Lerp(r.topLeft, r.bottomRight, (float)random.NextDouble() * 1.2f - 0.1f)
                + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.05f;
            var sum = SimplePhysicsRaycast.AreaOfTriangle(r.bottomLeft, r.bottomRight, p)
                + SimplePhysicsRaycast.AreaOfTriangle(r.topLeft, r.bottomLeft, p)
                + SimplePhysicsRaycast.AreaOfTriangle(r.topLeft, r.topRight, p)
                + SimplePhysicsRaycast.AreaOfTriangle(r.topRight, r.bottomRight, p);
            // Execute writes its verdict to output at the given index, so the array must be set
            // first.
            r.output = new bool[1];
            r.Execute(0, p);
            Assert.Equal(Math.Abs(r.rectangleArea - sum) < 0.1, r.output[0]);
        }
    }

    [Fact]
    public void TheTriangleAreaFollowsHeronsFormula()
    {
        // The sides are 3, 4 and 5, so the half perimeter is 6 and the area is sqrt(6 * 3 * 2 * 1)
        // = 6.
        Assert.Equal(6.0, SimplePhysicsRaycast.AreaOfTriangle(new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 0, 4)), 6);
        // Sides 1, 1 and 2 have half perimeter 2, so one factor is exactly zero and no rounding
        // margin is needed.
        Assert.Equal(0.0, SimplePhysicsRaycast.AreaOfTriangle(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)));
    }

    [Fact]
    public void EveryBodyOfALargeWorldIsTestedInParallel()
    {
        const int Count = 10_000;
        var positions = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            // A grid of 100 by 100 from -49.5 to 49.5. The half offset keeps centres 0.5 away from
            // the borders at 10 and 20, so the tolerance cannot change a result and the plain
            // comparison below holds.
            positions[i] = new Vector3(i % 100 - 49.5f, 0, i / 100 - 49.5f);
        }

        var output = new bool[Count];
        var raycast = SimplePhysicsRaycast.Create(Vector3.Zero, new Vector3(10, 0, 20), Quaternion.Identity);
        using var runner = new SimplePhysicsJobRunner(7);
        raycast.Run(positions, output, Count, runner);
        for (var i = 0; i < Count; i++)
        {
            // Comparing by index also proves that each result lands at its own body's place,
            // whichever batch computed it.
            Assert.Equal(Math.Abs(positions[i].X) < 10 && Math.Abs(positions[i].Z) < 20, output[i]);
        }
    }

    private static bool Query(Vector3 middle, Vector3 half, Quaternion rotation, Vector3 position)
    {
        var raycast = SimplePhysicsRaycast.Create(middle, half, rotation);
        raycast.output = new bool[1];
        raycast.Execute(0, position);
        return raycast.output[0];
    }
}
