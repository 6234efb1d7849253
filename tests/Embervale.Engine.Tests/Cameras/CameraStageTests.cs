/*
 * Checks the stages that place and turn a virtual camera: following bodies, aims, target groups
 * and free-look orbits. Each test builds a shot, gives it a target to follow or look at, steps the
 * host and reads the result from the real camera, which the brain moves. Blends are cuts, so a new
 * shot shows its full effect on its first step. AssertOnScreen projects the shared target back to
 * pixels to check the framing.
 */
using System.Numerics;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Cameras;

public sealed class CameraStageTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly Camera _camera;
    private readonly CameraBrain _brain;
    private readonly SceneObject _target;

    public CameraStageTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        _brain.DefaultBlend = CameraBlend.Cut;
        _target = new SceneObject("Target");
        _target.Transform.Position = new Vector3(1, 2, 3);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FollowKeepsTheWorldOffsetAsTheTargetMoves()
    {
        var body = new FollowBody { Offset = new Vector3(0, 5, -10) };
        var shot = Shot(body);
        shot.Follow = _target.Transform;
        _host.Step();
        VectorAssert.Close(new Vector3(1, 7, -7), _camera.Transform.Position);

        _target.Transform.Position = new Vector3(-4, 0, 0);
        // The offset is refused as a whole and the earlier (0, 5, -10) stays, so the camera stands
        // at (-4, 5, -10).
        body.Offset = new Vector3(float.NaN, 0, 0);
        _host.Step();
        VectorAssert.Close(new Vector3(-4, 5, -10), _camera.Transform.Position);
    }

    [Fact]
    public void FollowWithDampingApproachesWithoutOvershooting()
    {
        var body = new FollowBody { Offset = Vector3.Zero, Damping = 1f };
        var shot = Shot(body);
        shot.Follow = _target.Transform;
        // Damping does not apply on the first step: the camera starts right at the target and not
        // somewhere on the way.
        _host.Step();
        VectorAssert.Close(_target.Transform.Position, _camera.Transform.Position);

        _target.Transform.Position += new Vector3(10, 0, 0);
        var xs = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            _host.Step(0.05f);
            xs.Add(_camera.Transform.Position.X);
        }

        // X must never fall back, and the end value may not pass the target at 11. The ranges pin
        // the speed: one step of 0.05 s covers part of the 10 units, and twenty steps, one second,
        // cover at least 98 % of them.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First));
        Assert.InRange(xs[0], 1.5f, 5f);
        Assert.InRange(xs[19], 10.8f, 11f);
        Assert.True(xs[^1] <= 11f);
    }

    /// <summary>
    /// Shares of the screen's width and height, with the centre first and two off-centre points
    /// after it.
    /// </summary>
    public static TheoryData<float, float> ScreenPositions => new()
    {
        { 0.5f, 0.5f },
        { 0.3f, 0.7f },
        { 0.8f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(ScreenPositions))]
    public void TheComposerKeepsTheTargetAtItsScreenPositionWithoutRoll(float x, float y)
    {
        var aim = new ComposerAim();
        aim.SetScreenPosition(x, y);
        var shot = Shot(aim: aim);
        shot.Transform.Position = new Vector3(-6, 4, -8);
        shot.LookAt = _target.Transform;
        _host.Step();

        AssertOnScreen(x, y);
        // The camera's right vector stays level, which means that it turned and tilted without
        // rolling.
        Assert.Equal(0f, _camera.Transform.Right.Y, 4);
    }

    [Theory]
    [MemberData(nameof(ScreenPositions))]
    public void TheFramingTransposerPlacesTheTargetAtItsDistanceAndScreenPosition(float x, float y)
    {
        var body = new FramingTransposerBody { CameraDistance = 8f };
        body.SetScreenPosition(x, y);
        var shot = Shot(body);
        // The body moves the camera but keeps the rotation set here, so the distance and screen
        // position must be met by moving alone.
        shot.Transform.EulerAngles = new Vector3(30, 45, 0);
        shot.Follow = _target.Transform;
        _host.Step();

        var onScreen = AssertOnScreen(x, y);
        // Z is the depth along the view direction, so an off-centre target is farther than 8 units
        // in a straight line.
        Assert.Equal(8f, onScreen.Z, 3);
        VectorAssert.Close(MathUtil.Euler(30, 45, 0).AsVector(), _camera.Transform.Rotation.AsVector());
    }

    [Fact]
    public void ATargetGroupIsItsWeightedCentreAndItsRadiusHoldsEveryMember()
    {
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<CameraTargetGroup>();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        b.Position = new Vector3(4, 0, 0);
        c.Position = new Vector3(100, 0, 0);
        group.AddMember(a, 1f, 1f);
        group.AddMember(b, 3f, 1f);
        // A weight of zero keeps C, 100 units away, out of both the centre and the radius.
        group.AddMember(c, 0f, 1f);
        // The radius is not a number, so the call adds nothing: counting A twice would move the
        // centre to 2.4.
        group.AddMember(a, 1f, float.NaN);

        // The centre is (0·1 + 4·3) / 4 = 3. A lies 3 away with a radius of 1, which gives the
        // group's radius of 4; B needs only 2.
        VectorAssert.Close(new Vector3(3, 0, 0), group.Position);
        Assert.Equal(4f, group.Radius, 4);
        Assert.Equal(1, group.FindMember(b));

        Assert.True(group.SetMemberWeight(b, 1f));
        // With equal weights the centre is the middle of 0 and 4.
        VectorAssert.Close(new Vector3(2, 0, 0), group.Position);
        Assert.True(group.RemoveMember(a));
        // A second removal finds nothing, which also shows that the call with the bad radius
        // stored no second entry.
        Assert.False(group.RemoveMember(a));
        VectorAssert.Close(new Vector3(4, 0, 0), group.Position);

        var body = new FollowBody { Offset = new Vector3(0, 0, -5) };
        Shot(body).Follow = groupObject.Transform;
        _host.Step();
        VectorAssert.Close(new Vector3(4, 0, -5), _camera.Transform.Position);

        // Only C is left, with weight zero, so the group counts as empty and the camera follows
        // the group object's own position.
        EngineObject.Destroy(b.SceneObject);
        groupObject.Transform.Position = new Vector3(-1, 0, 0);
        _host.Step();
        Assert.True(group.IsEmpty);
        VectorAssert.Close(new Vector3(-1, 0, -5), _camera.Transform.Position);
    }

    [Fact]
    public void GroupFramingSizeSetsTheDistanceFromTheGroupRadius()
    {
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<CameraTargetGroup>();
        group.AddMember(_target.Transform, 1f, 2f);
        // The distance of 3 is there to be overridden: the group's radius asks for about 6.93
        // instead.
        var body = new FramingTransposerBody { GroupFramingSize = 0.5f, CameraDistance = 3f };
        var shot = Shot(body);
        shot.Follow = groupObject.Transform;
        _host.Step();

        // A radius of 2 filling half the height of a 60° view: 2 / (0.5 · tan 30°).
        var expected = 2f / (0.5f * MathF.Tan(MathF.PI / 6));
        Assert.Equal(expected, Vector3.Distance(_camera.Transform.Position, _target.Transform.Position), 3);
    }

    [Fact]
    public void FreeLookOrbitsByTheAxesOfAReplaceableProvider()
    {
        var stub = new StubAxisProvider();
        stub.Values[InputAxisProvider.MouseX] = 1f;
        stub.Values[InputAxisProvider.MouseY] = -0.5f;
        // This provider is shared through the runtime system; the end of the test gives the orbit
        // one of its own.
        _host.Runtime.GetOrAddSystem<CameraAxisInput>().Provider = stub;
        var free = new SceneObject("Free Look").AddComponent<FreeLookCamera>();
        free.Follow = _target.Transform;
        free.Orbit.Radius = 6f;
        free.Orbit.XAxis.Speed = 90f;
        free.Orbit.YAxis.Speed = 40f;
        free.Orbit.YAxis.Value = 30f;
        // The frame a camera goes live it is placed without reading input; the axes move from the next one.
        _host.Step();
        Assert.Equal(0f, free.Orbit.XAxis.Value);
        _host.Step(0.5f);

        // Each axis moves by input × speed × time: 1 · 90 · 0.5 = 45, and from 30 by -0.5 · 40 ·
        // 0.5 = -10 to 20.
        Assert.Equal(45f, free.Orbit.XAxis.Value, 3);
        Assert.Equal(20f, free.Orbit.YAxis.Value, 3);
        var yaw = 45f * MathUtil.Deg2Rad;
        var pitch = 20f * MathUtil.Deg2Rad;
        // At zero yaw and pitch the camera sits 6 units behind the target along negative Z; yaw
        // swings it round and pitch lifts it.
        var expected = _target.Transform.Position + 6f * new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        VectorAssert.Close(expected, _camera.Transform.Position);
        AssertOnScreen(0.5f, 0.5f);

        stub.Values[InputAxisProvider.MouseX] = float.NaN;
        // This would move the axis by -400 degrees, but it stops at its lower limit of -10. The
        // bad X input leaves that axis at 45 and is logged by name.
        stub.Values[InputAxisProvider.MouseY] = -10f;
        using var log = new Physics.ThreadLogCapture();
        _host.Step(1f);
        Assert.Equal(45f, free.Orbit.XAxis.Value, 3);
        Assert.Equal(-10f, free.Orbit.YAxis.Value, 3);
        Assert.Contains(log.Warnings, w => w.Contains("Mouse X", StringComparison.Ordinal));

        var own = new StubAxisProvider();
        // A provider set on the orbit goes before the shared one, as its recorded reads show.
        free.Orbit.AxisInput = own;
        _host.Step();
        Assert.Contains(InputAxisProvider.MouseX, own.Reads);
    }

    /// <summary>
    /// Body and aim may be left null, which leaves position or rotation to the shot's own
    /// transform.
    /// </summary>
    private VirtualCamera Shot(CameraBody? body = null, CameraAim? aim = null)
    {
        var camera = new SceneObject("Shot").AddComponent<VirtualCamera>();
        camera.Body = body;
        camera.Aim = aim;
        return camera;
    }

    /// <summary>
    /// Expects the target at the given shares of the pixel size, within 0.05 pixels. The projected
    /// point is returned so that a caller can also check its depth.
    /// </summary>
    private Vector3 AssertOnScreen(float x, float y)
    {
        var rect = _camera.PixelRect;
        var point = _camera.WorldToScreenPoint(_target.Transform.Position);
        VectorAssert.Close(new Vector2(rect.Width * x, rect.Height * y), new Vector2(point.X, point.Y), 0.05f);
        return point;
    }
}

/// <summary>
/// Lets the tests compare rotations with the vector assertion. W can be dropped because, for a unit
/// quaternion with w ≥ 0, the other three components determine it.
/// </summary>
internal static class QuaternionExtensions
{
    // Either sign of a quaternion is the same turn; pick the one with w ≥ 0 so two equal turns compare equal.
    public static Vector3 AsVector(this Quaternion q) => q.W < 0 ? new Vector3(-q.X, -q.Y, -q.Z) : new Vector3(q.X, q.Y, q.Z);
}
