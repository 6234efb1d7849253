/*
 * Adds debug shapes through DebugGizmosManager and checks the geometry that reaches a headless
 * backend. The constructor installs the renderer, one camera and the manager; a test then adds
 * gizmos, steps the host and reads Drawn, which holds the shapes of the latest rendered scene.
 * Nothing appears in Drawn until a step has run, and a later step replaces what it shows. The
 * tests cover shape geometry, lifetimes, following an object and refused input.
 */
using System.Numerics;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class DebugGizmosManagerTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly HeadlessBackend _backend = new(320, 240);
    private readonly DebugGizmosManager _gizmos;

    public DebugGizmosManagerTests()
    {
        FrameRenderer.Install(_world.Runtime, _backend);
        // Drawn expects exactly one rendered scene, which this single camera supplies.
        new SceneObject("Camera").AddComponent<Camera>();
        _gizmos = new SceneObject("Managers").AddComponent<DebugGizmosManager>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fails unless the last step rendered exactly one scene, so a missing or second camera shows
    /// up here and not as a wrong shape count.
    /// </summary>
    private List<DebugShape> Drawn => Assert.Single(_backend.LastScenes).DebugShapes;

    [Fact]
    public void APointIsACrossAndARangeAGroundCircleWhereTheyWereAsked()
    {
        // The size is the full length of each arm, centred on the point: 0.4 around x = 1 runs
        // from 0.8 to 1.2. A circle carries its centre in both From and To and its extent in
        // Radius.
        _gizmos.AddPointGizmos(new Vector3(1, 2, 3), Color.Red, size: 0.4f);
        _gizmos.AddRangeGizmos(new Vector3(4, 0, -1), 2.5f, Color.Green);
        _world.Host.Step();

        Assert.Equal(
            [
                (DebugShapeKind.Line, new Vector3(0.8f, 2, 3), new Vector3(1.2f, 2, 3)),
                (DebugShapeKind.Line, new Vector3(1, 1.8f, 3), new Vector3(1, 2.2f, 3)),
                (DebugShapeKind.Line, new Vector3(1, 2, 2.8f), new Vector3(1, 2, 3.2f)),
                (DebugShapeKind.Circle, new Vector3(4, 0, -1), new Vector3(4, 0, -1)),
            ],
            Drawn.Select(s => (s.Kind, Round(s.From), Round(s.To))));
        Assert.Equal(2.5f, Drawn[3].Radius);
        Assert.Equal([Color.Red, Color.Red, Color.Red, Color.Green], Drawn.Select(s => s.Color));
    }

    [Fact]
    public void ABoxTurnedAboutTheVerticalHasTheTwelveEdgesOfItsCorners()
    {
        // The position is the box's centre, so a height of 2 around y = 1 spans 0 to 2, matching
        // the corners built below.
        _gizmos.AddBoxGizmos(new Vector3(0, 1, 0), new Vector3(2, 2, 4), Color.Blue, yaw: 90f);
        _world.Host.Step();

        // A quarter turn about y takes the box's x (2 wide) onto z and its z (4 deep) onto x; eight edges are 2 long, four 4.
        var corners = new HashSet<Vector3>();
        foreach (var x in new[] { -2f, 2f })
        {
            foreach (var y in new[] { 0f, 2f })
            {
                foreach (var z in new[] { -1f, 1f })
                {
                    corners.Add(new Vector3(x, y, z));
                }
            }
        }

        // Rounding comes first because the turned corners carry floating-point error and the set
        // lookup needs exact equality.
        var edges = Drawn.Select(s => (Round(s.From), Round(s.To))).ToList();
        Assert.Equal(12, edges.Distinct().Count());
        Assert.All(edges, e => Assert.True(corners.Contains(e.Item1) && corners.Contains(e.Item2), $"{e} is not an edge of the box"));
        // Groups are ordered by edge length, so the first count is for the edges of length 2 and
        // the second for those of length 4.
        Assert.Equal([8, 4], edges.GroupBy(e => MathF.Round(Vector3.Distance(e.Item1, e.Item2))).OrderBy(g => g.Key).Select(g => g.Count()));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 90f, 2f)]
    [InlineData(1f, 0f, 0f, 60f, 3f)]
    [InlineData(0f, -1f, 0f, 30f, 1f)]
    public void AConesRimLiesAtItsLengthAndHalfItsAngleFromTheAxis(float dx, float dy, float dz, float angle, float length)
    {
        var apex = new Vector3(1, 1, 1);
        var axis = new Vector3(dx, dy, dz);
        // The direction is passed three times too long on purpose: the rim must depend on the
        // length argument alone. Length runs along the slanted side, so an angle of 90 and a
        // length of 2 put the rim 2 from the apex at 45 degrees, about 1.41 along the axis.
        _gizmos.AddConeGizmos(apex, axis * 3f, angle, length, Color.Yellow);
        _world.Host.Step();

        var lines = Drawn;
        var sides = lines.Where(s => s.From == apex).ToList();
        Assert.Equal(4, sides.Count);
        foreach (var s in lines)
        {
            // A side line starts at the apex, where the offset is zero and has no direction, so
            // only its far end is checked. Rim lines have both ends checked.
            foreach (var p in s.From == apex ? [s.To] : new[] { s.From, s.To })
            {
                var offset = p - apex;
                Assert.Equal(length, offset.Length(), 3);
                var degrees = MathF.Acos(Vector3.Dot(Vector3.Normalize(offset), axis)) * 180f / MathF.PI;
                Assert.Equal(angle / 2f, degrees, 1);
            }
        }
    }

    [Fact]
    public void GizmosLastTheirTimeOrUntilRemovedAndWithNoneTheManagerIsOff()
    {
        Assert.False(_gizmos.Enabled);
        var brief = _gizmos.AddRangeGizmos(Vector3.Zero, 1f, Color.Red, duration: 0.5f);
        // Without a duration the point stays until it is removed, while the range above expires by
        // itself.
        var kept = _gizmos.AddPointGizmos(Vector3.One, Color.Green);
        Assert.True(_gizmos.Enabled);
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            _world.Host.Step(0.2f);
            counts.Add(Drawn.Count);
        }

        // The range shows for its half second (three frames of 0.2 s), the point's three lines all along.
        Assert.Equal([4, 4, 4, 3], counts);
        // An expired gizmo is already gone, so removing it answers false, as does removing the
        // same one twice.
        Assert.False(_gizmos.RemoveGizmos(brief));
        Assert.True(_gizmos.RemoveGizmos(kept));
        Assert.False(_gizmos.RemoveGizmos(kept));
        _world.Host.Step();
        Assert.Empty(Drawn);
        Assert.False(_gizmos.Enabled);
        Assert.Empty(_gizmos.Gizmos);
    }

    [Fact]
    public void AFollowingRangeMovesWithItsObjectAndGoesWithIt()
    {
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(2, 0, 0);
        _gizmos.AddFollowRangeGizmos(hero.Transform, 1.5f, Color.White, offset: new Vector3(0, 0.1f, 0));
        _world.Host.Step();
        // Kept now because the next step replaces the scene that Drawn reads.
        var first = Assert.Single(Drawn).From;
        hero.Transform.Position = new Vector3(5, 0, -3);
        _world.Host.Step();
        var second = Assert.Single(Drawn).From;

        // Destroy is followed by a step before the checks, so both the object's removal and the
        // manager's reaction to it have had a frame to happen.
        EngineObject.Destroy(hero);
        _world.Host.Step();

        Assert.Equal((new Vector3(2, 0.1f, 0), new Vector3(5, 0.1f, -3)), (first, second));
        Assert.Empty(Drawn);
        Assert.Empty(_gizmos.Gizmos);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnUnusableDurationIsRefusedWithAWarning(float duration)
    {
        using var log = new LogCapture();
        log.Attach(_world.Runtime);

        // Zero is the answer for a refused gizmo; nothing is stored and one warning names the
        // duration.
        Assert.Equal(0, _gizmos.AddBoxGizmos(Vector3.Zero, Vector3.One, Color.Red, duration: duration));
        Assert.Empty(_gizmos.Gizmos);
        Assert.Contains("duration", Assert.Single(log.Warnings));
    }

    // Adding zero turns a rounded -0 into 0, which hashes and compares like the corners it is checked against.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
