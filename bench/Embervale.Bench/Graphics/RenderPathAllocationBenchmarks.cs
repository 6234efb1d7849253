using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.Bench.Graphics;

/// <summary>
/// One idle frame of a lobby-like screen through the renderer and the headless backend: two cameras, 50 meshes, a
/// light and 18 UI commands (quads, a clip and text). The render path must allocate nothing per frame (Allocated
/// column: 0 B). Baseline: the same frame with no renderer installed, the cost of the frame loop alone.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RenderPathAllocationBenchmarks
{
    private HeadlessHost _bare = null!;
    private HeadlessHost _drawn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = HeadlessHost.Start();
        Populate();
        _drawn = HeadlessHost.Start();
        FrameRenderer.Install(_drawn.Runtime, new HeadlessBackend(1280, 720));
        Populate();
        for (var i = 0; i < 10; i++)
        {
            _bare.Runtime.Step(1f / 60f);
            _drawn.Runtime.Step(1f / 60f);
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutRenderer() => _bare.Runtime.Step(1f / 60f);

    [Benchmark]
    public void FrameWithRenderer() => _drawn.Runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _drawn.Dispose();
        _bare.Dispose();
    }

    /// <summary>Fills the current runtime (the host just started) with the lobby-like scene.</summary>
    private static void Populate()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 2, -10);
        var overlay = new SceneObject("Overlay Camera").AddComponent<Camera>();
        overlay.Depth = 1;
        overlay.ClearFlags = CameraClearFlags.Depth;
        new SceneObject("Sun").AddComponent<Light>();
        for (var i = 0; i < 50; i++)
        {
            var mesh = new SceneObject("Prop" + i).AddComponent<MeshRenderer>();
            mesh.Primitive = "Cube";
            mesh.Transform.Position = new Vector3(i % 10, 0, i / 10);
        }
        UIRenderSources.Register(new LobbyUI());
    }

    private sealed class LobbyUI : IUIRenderSource
    {
        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
        {
            list.AddRect(new RectF(0, 0, screenWidth, screenHeight), new Color(0.1f, 0.1f, 0.2f));
            list.PushClip(new RectF(100, 100, 600, 400));
            for (var i = 0; i < 12; i++)
            {
                list.AddRect(new RectF(110 + i * 40, 120, 32, 32), Color.White);
            }
            list.AddText(Font.Default, 24, new Vector2(120, 300), Color.White, "Embervale");
            list.AddText(Font.Default, 18, new Vector2(120, 260), Color.White, "Start adventure");
            list.PopClip();
            list.AddText(Font.Default, 14, new Vector2(8, 8), Color.White, "v1.0.0");
        }
    }
}
