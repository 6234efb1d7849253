/*
 * Draws the generated hero model in a real window and checks two things: that its animated pose
 * changes on screen during a camera blend, and that its skinned meshes use the graphics memory as
 * expected. Start joins a headless host to a Raylib backend and has to come first, as the tests
 * step frames through the one and read pixels and counters from the other. MainCamera, Shot and
 * Hero then fill the scene. Time moves only by the fixed steps that the tests ask for.
 */
using System.Numerics;
using Embervale.ContentBuilder;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;
using Xunit.Abstractions;

namespace Embervale.App.Tests;

/// <summary>The builder's animated hero drawn skinned by the Raylib backend, through the virtual cameras.</summary>
[Trait("Category", "Window")]
public sealed class AnimatedModelWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string ShotFolder = "/tmp/engine-shots";
    /// <summary>
    /// Also given to the camera, so a pixel that differs from it must have been drawn by something
    /// in the scene.
    /// </summary>
    private static readonly Color Background = new(0.12f, 0.13f, 0.16f);
    private static readonly Color HeroBlue = new(0.23f, 0.48f, 0.78f);

    private readonly TempFolder _folder = new("animated-model");
    private HeadlessHost? _host;
    private RaylibBackend? _backend;

    /// <summary>
    /// Both may be null if Start did not get that far. The host goes before the backend because its
    /// runtime draws through it.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _backend?.Dispose();
        _folder.Dispose();
    }

    [WindowFact]
    public void ARunningHeroSeenThroughACameraBlendIsDrawnInADifferentPoseAtEachTime()
    {
        Start(480, 360);
        var brain = MainCamera();
        var hero = Hero();
        var animator = hero.GetComponent<Animator>()!;
        animator.Play("Run");
        Shot("Front", 10, new Vector3(0, 1.1f, 4f));
        // Lets the front view become the current one, so that the next shot has something to blend
        // from.
        _host!.StepFrames(10, 1f / 30f);
        // Set before the second shot exists, because that shot's higher priority is what starts
        // the blend.
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 2f);
        Shot("Side", 20, new Vector3(3.2f, 1.6f, 2.2f));

        var frames = new List<Texture2D>();
        var legs = new List<Quaternion>();
        // At 30 steps a second these samples fall 0.4 s and 0.7 s into a blend of 2 s, so both see
        // it under way, at weights of about 0.2 and 0.35.
        foreach (var steps in new[] { 12, 9 })
        {
            _host.StepFrames(steps, 1f / 30f);
            Assert.True(brain.IsBlending, $"the blend ended early ({brain.BlendElapsed:F2} s in)");
            Assert.Equal("Run", animator.GetCurrentClip(0)!.Name);
            legs.Add(hero.Transform.Find("Root/Hips/LegL")!.LocalRotation);
            var frame = _backend!.ReadPixels()!;
            var name = $"running-hero-{frames.Count}.png";
            File.WriteAllBytes(_folder.Combine(name), frame.EncodePng());
            Directory.CreateDirectory(ShotFolder);
            File.Copy(_folder.Combine(name), Path.Combine(ShotFolder, name), overwrite: true);
            frames.Add(frame);

            // The hero's chest, where the camera of the moment sees it, is the hero's blue (lit, so a shade of it).
            var chest = brain.OutputCamera!.WorldToScreenPoint(hero.Transform.Find("Root/Hips/Spine")!.Position + new Vector3(0, 0.25f, 0));
            // The screen point counts y from the top and GetPixel from the bottom, hence the flip.
            var c = frame.GetPixel((int)chest.X, frame.Height - 1 - (int)chest.Y);
            Assert.True(c.B > c.R + 0.15f && c.B > 0.3f, $"the chest at {chest} shows {c.ToHtml()}, not the hero's blue");
            // Only one image matters here, so it is passed twice and the second pixel is ignored.
            var drawn = Count(frame, frame, (p, _) => Distance(p, Background) > 0.1f);
            Assert.True(drawn > 2000, $"only {drawn} pixels differ from the background");
            output.WriteLine($"{name}: blend at {brain.BlendWeight:F2}, {drawn} pixels drawn, chest {c.ToHtml()}");
        }

        // The dot product of two unit rotations nears 1 or -1 when they are the same rotation.
        // Staying within 0.999 means the leg turned by more than about 5 degrees.
        Assert.True(Quaternion.Dot(legs[0], legs[1]) is < 0.999f and > -0.999f, "the left leg did not move between the two times");
        var changed = Count(frames[0], frames[1], (a, b) => Distance(a, b) > 0.1f);
        Assert.True(changed > 500, $"only {changed} pixels changed between the two times");
    }

    [WindowFact]
    public void SkinnedMeshesAreUploadedOnceThenRewrittenInPlaceOnlyWhileThePoseChangesAndFreedWhenDestroyed()
    {
        Start(320, 240);
        MainCamera();
        Shot("Front", 10, new Vector3(0, 1.1f, 4f));
        var hero = Hero();
        var animator = hero.GetComponent<Animator>()!;
        animator.Play("Run");
        // Kept as a list for the whole test: its count gives the expected totals, and its members
        // are examined after the hero is gone.
        var meshes = hero.GetComponentsInChildren<SkinnedModelMesh>().SelectMany(s => s.RenderMeshes).OfType<Mesh>().ToList();
        _host!.StepFrames(3, 1f / 30f);
        // Read after three frames, when the first uploads are over, so that the checks below see
        // only what later frames add.
        var (uploads, updates, resident) = (_backend!.MeshUploads, _backend.MeshVertexUpdates, _backend.GpuMeshCount);

        _host.StepFrames(6, 1f / 30f);
        Assert.Equal(uploads, _backend.MeshUploads);
        // One rewrite per mesh per frame: with 3 meshes, six frames add 18 updates while the
        // upload count stands still.
        Assert.Equal(updates + (6 * meshes.Count), _backend.MeshVertexUpdates);

        animator.Speed = 0f;
        // Two frames for the last pose change to reach the backend before the counter is read as
        // the resting value.
        _host.StepFrames(2, 1f / 30f);
        var still = _backend.MeshVertexUpdates;
        _host.StepFrames(6, 1f / 30f);
        Assert.Equal(still, _backend.MeshVertexUpdates);
        Assert.Equal(uploads, _backend.MeshUploads);

        // The meshes stay referenced here, so only the destruction can free their GPU copies.
        EngineObject.Destroy(hero);
        // Release is not expected at once, so many frames pass before the count is checked.
        _host.StepFrames(130);
        Assert.Equal(resident - meshes.Count, _backend.GpuMeshCount);
        Assert.All(meshes, m => Assert.True(m.IsReleased));
    }

    /// <summary>
    /// Creates the runtime, opens the window and installs the renderer that links them, then adds a
    /// light so the model is shaded.
    /// </summary>
    private void Start(int width, int height)
    {
        _host = HeadlessHost.Start();
        _backend = RaylibBackend.Open(width, height, "Embervale animated model", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        var sun = new SceneObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        sun.AddComponent<Light>();
    }

    /// <summary>
    /// Returns the brain and not the camera, since the tests set and watch the blend on it.
    /// </summary>
    private static CameraBrain MainCamera()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().BackgroundColor = Background;
        return main.AddComponent<CameraBrain>();
    }

    private static VirtualCamera Shot(string name, int priority, Vector3 position)
    {
        var shot = new SceneObject(name);
        shot.Transform.Position = position;
        // Comes after the position is set, because the aim is worked out from where the object
        // stands. Each shot looks at the same point, 0.9 above the origin.
        shot.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var camera = shot.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }

    /// <summary>
    /// Generates the model in memory and reads it back through the glTF reader, so no asset file is
    /// needed. Every mesh renderer gets the same blue, which the chest check looks for.
    /// </summary>
    private static SceneObject Hero()
    {
        var model = GltfReader.Read(GeneratedModels.Make("hero", "test"), "Models/hero.glb");
        Assert.Null(model.Error);
        var hero = model.Instantiate();
        foreach (var renderer in hero.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.Color = HeroBlue;
        }

        return hero;
    }

    /// <summary>
    /// The largest difference in any one channel, alpha left out: (0.1, 0.2, 0.3) against (0.1,
    /// 0.5, 0.4) gives 0.3.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>
    /// Compares the images pixel by pixel over the size of the first, so the second must be at
    /// least as large.
    /// </summary>
    private static int Count(Texture2D a, Texture2D b, Func<Color, Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                n += match(a.GetPixel(x, y), b.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
