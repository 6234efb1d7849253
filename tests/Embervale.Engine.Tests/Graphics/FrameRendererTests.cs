using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Graphics;

public sealed class FrameRendererTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly HeadlessBackend _backend = new(640, 480);

    public FrameRendererTests()
    {
        FrameRenderer.Install(_host.Runtime, _backend);
    }

    public void Dispose() => _host.Dispose();

    private static Camera AddCamera(string name, float depth)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        // The depth doubles as the X position, so a recorded scene can be traced back to its
        // camera.
        cam.Transform.Position = new Vector3(depth, 0, 0);
        return cam;
    }

    [Fact]
    public void CamerasDrawByDepthThenTheUIOnce()
    {
        // Added out of depth order, so an order of creation would fail the check below.
        AddCamera("overlay", 5);
        AddCamera("world", -1);
        AddCamera("middle", 0);
        _host.Step();
        // Three cameras still make one frame.
        Assert.Equal(1, _backend.FramesDrawn);
        Assert.Equal(new[] { -1f, 0f, 5f }, _backend.LastScenes.Select(s => s.Camera.Position.X).ToArray());
    }

    [Fact]
    public void OnlyEnabledMeshRenderersOnActiveObjectsAreDrawnWithTheirTransform()
    {
        AddCamera("cam", 0);
        var shown = new SceneObject("shown").AddComponent<MeshRenderer>();
        shown.Primitive = "Sphere";
        shown.Transform.Position = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden").AddComponent<MeshRenderer>();
        hidden.Primitive = "Cube";
        // Two separate reasons not to draw are tested: here the object is inactive, and below the
        // object is active but its component is disabled.
        hidden.SceneObject.SetActive(false);
        var off = new SceneObject("off").AddComponent<MeshRenderer>();
        off.Primitive = "Cube";
        off.Enabled = false;
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.5f;
        _host.Step();
        var view = Assert.Single(_backend.LastScenes);
        var draw = Assert.Single(view.Draws);
        // Compared by identity: the primitive's name must lead to the shared mesh, not to a copy.
        Assert.Same(Mesh.Sphere, draw.Mesh);
        Assert.Equal(new Vector3(1, 2, 3), draw.LocalToWorld.Translation);
        Assert.Equal(0.5f, Assert.Single(view.Lights).Intensity);
    }

    [Fact]
    public void UISourcesDrawInTheirOrderAndAFailingOneIsLoggedWithItsClipsClosed()
    {
        // Registered as late, broken, early, while their order values of 10, 0 and -10 ask for the
        // reverse at both ends.
        var late = new RecordingSource(10, "late");
        var early = new RecordingSource(-10, "early");
        var broken = new RecordingSource(0, "broken") { Fail = true };
        UIRenderSources.Register(late);
        UIRenderSources.Register(broken);
        UIRenderSources.Register(early);
        using var log = new LogCapture();
        _host.Step();
        var texts = _backend.LastUI.Where(c => c.Kind == UIDrawCommandKind.Text).Select(c => c.Text).ToArray();
        // The failing source adds its text before it throws, so that text stays in the list, and
        // the source after it must still draw.
        Assert.Equal(new[] { "early", "broken", "late" }, texts);
        // The failing source pushes a clip and throws before any pop, so equal counts mean that
        // the frame closed it; otherwise the clip would cut off the sources that follow.
        Assert.Equal(_backend.LastUI.Count(c => c.Kind == UIDrawCommandKind.PushClip), _backend.LastUI.Count(c => c.Kind == UIDrawCommandKind.PopClip));
        Assert.Contains(log.Errors, e => e.Contains("RecordingSource"));
        Assert.Equal(new Vector2(640, 480), late.LastScreen);
    }

    [Fact]
    public void ScreenFollowsTheBackendsSize()
    {
        _host.Step();
        Assert.Equal((640, 480), (Screen.Width, Screen.Height));
        // Resizing the backend alone is followed by a step, because the screen values are expected
        // to be current once a frame has run.
        _backend.Resize(1024, 768);
        _host.Step();
        Assert.Equal((1024, 768), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void AnUnknownPrimitiveLogsAndShowsTheMagentaCube()
    {
        using var log = new LogCapture();
        var r = new SceneObject("odd").AddComponent<MeshRenderer>();
        r.Primitive = "Teapot";
        // The mesh and the material are both read, yet a single error may be logged for the bad
        // name.
        Assert.Same(Mesh.Cube, r.Mesh);
        Assert.Same(Texture2D.Missing, r.EffectiveMaterial.MainTexture);
        Assert.Contains("Teapot", Assert.Single(log.Errors));
    }

    [Fact]
    public void AMissingModelLogsOnceWithItsPath()
    {
        using var log = new LogCapture();
        var r = new SceneObject("m").AddComponent<MeshRenderer>();
        r.ModelPath = "/nowhere/ship.glb";
        // A failed load still gives a model object, marked as failed, so callers can test the flag
        // instead of null.
        Assert.True(r.Model!.LoadFailed);
        Assert.Contains("/nowhere/ship.glb", Assert.Single(log.Errors));
    }

    [Fact]
    public void AnIdleFrameAllocatesNothingOnTheRenderPath()
    {
        AddCamera("world", 0);
        AddCamera("overlay", 1);
        for (var i = 0; i < 20; i++)
        {
            new SceneObject("prop" + i).AddComponent<MeshRenderer>().Primitive = "Cube";
        }
        new SceneObject("sun").AddComponent<Light>();
        UIRenderSources.Register(new RecordingSource(0, "lobby"));
        // The first frames may allocate while buffers grow to their working size, so they run
        // before the baseline is taken.
        _host.StepFrames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(30);
        // Counts this thread's allocations across all 30 frames, so even one small object in one
        // frame fails the test.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"30 idle frames allocated {allocated} B");
        // Guards against a hollow pass: the measured frames must really have drawn both cameras
        // with all 20 cubes.
        Assert.Equal(2, _backend.LastScenes.Count);
        Assert.Equal(20, _backend.LastScenes[0].Draws.Count);
    }

    private sealed class RecordingSource : IUIRenderSource
    {
        private readonly string _label;

        public RecordingSource(int order, string label)
        {
            UIRenderOrder = order;
            _label = label;
        }

        public int UIRenderOrder { get; }

        public bool Fail { get; init; }

        public Vector2 LastScreen { get; private set; }

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
        {
            // Records the size it was given and adds its label as text, so a test can read from
            // the command list which sources ran and in what order.
            LastScreen = new Vector2(screenWidth, screenHeight);
            list.AddText(Font.Default, 10, Vector2.Zero, Color.White, _label);
            if (Fail)
            {
                list.PushClip(new RectF(0, 0, 1, 1));
                // Thrown with the clip still open, which is the state the renderer has to recover
                // from.
                throw new InvalidOperationException("broken source");
            }
        }
    }

    [Fact]
    public void DebugShapesOfAFrameReachEveryCamerasSceneOnceWithTheirColours()
    {
        AddCamera("world", 0);
        AddCamera("overlay", 1);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Blue);
        DebugDraw.Circle(new Vector3(2, 0, 3), 0.5f, Color.Green);
        _host.Step();

        // A circle carries its centre in both points and uses the radius; a line uses both points
        // and has a radius of 0.
        var expected = new[]
        {
            new DebugShape(DebugShapeKind.Line, Vector3.Zero, Vector3.UnitX, 0f, Color.Blue),
            new DebugShape(DebugShapeKind.Circle, new Vector3(2, 0, 3), new Vector3(2, 0, 3), 0.5f, Color.Green),
        };
        Assert.All(_backend.LastScenes, view => Assert.Equal(expected, view.DebugShapes));
        // Nothing new is queued before this step, so shapes still present would mean they outlived
        // their frame.
        _host.Step();
        Assert.All(_backend.LastScenes, view => Assert.Empty(view.DebugShapes));
    }

    [Fact]
    public void DebugShapesOfAFrameNobodyDrewAreDroppedByTheNext()
    {
        // Without a renderer no drawing can use up the queued shapes, so they have to be dropped
        // some other way or they would pile up.
        _host.Runtime.Renderer = null;
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Red);
        _host.Step();
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ, Color.Green);

        // One pending shape, the second line, shows that the first was dropped and the new one
        // kept.
        Assert.Equal(Vector3.UnitZ, Assert.Single(DebugDraw.Pending).To);
        // No step follows the second line, so it is removed by hand.
        DebugDraw.Clear();
    }
}
