/*
 * Checks the camera's conversions between world and screen, and how the main camera is chosen. The
 * constructor installs an 800 by 600 backend, which fixes the screen size behind the expected
 * pixels, with Y growing upwards from the bottom. Cameras come from one helper, in perspective or
 * orthographic form, and the conversions are tested against each other as well as against known
 * points.
 */
using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Graphics;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public CameraTests()
    {
        FrameRenderer.Install(_host.Runtime, new HeadlessBackend(800, 600));
    }

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(bool orthographic)
    {
        var obj = new SceneObject("cam");
        // Ten units back on Z with the default rotation, so the origin lies straight ahead at
        // depth 10.
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointAheadIsAtTheCentreAndPlusXIsToTheRightAndPlusYUp(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(400, centre.X, 2);
        Assert.Equal(300, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(right.X > 400 && right.Y > 300, $"(1, 1, 0) drew at {right}");
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        var cam = MakeCamera(orthographic: true);
        // With a size of 3, a point 3 units up lands on the top edge, 600; the next check uses
        // another depth, which must not matter here.
        Assert.Equal(600, cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y, 2);
        Assert.Equal(0, cam.WorldToScreenPoint(new Vector3(0, -3, 5)).Y, 2);
    }

    [Theory]
    [InlineData(false, 100f, 500f)]
    [InlineData(false, 733f, 41f)]
    [InlineData(true, 20f, 580f)]
    public void ScreenRayPassesBackThroughTheSamePixel(bool orthographic, float x, float y)
    {
        var cam = MakeCamera(orthographic);
        // Turning the camera on two axes keeps the round trip from passing just because the view
        // lines up with the world.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(ray.GetPoint(7));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(1, ray.Direction.Length(), 3);
        // The third component is the depth in front of the camera, so 5 has to come back as 5.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, 5));
        Assert.Equal(5, cam.WorldToScreenPoint(world).Z, 2);
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        var other = MakeCamera(false);
        // Being enabled isn't enough; a camera without the tag is not the main one.
        Assert.Null(Camera.Main);
        var main = MakeCamera(false);
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        // Disabling must take the camera out of both the main lookup and the list, which leaves
        // the untagged one.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Same(other, Assert.Single(Camera.AllCameras));
    }
}
