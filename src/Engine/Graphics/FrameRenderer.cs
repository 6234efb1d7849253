using System.Diagnostics;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Particles;

namespace Embervale.Engine.Graphics;

/// <summary>
/// The runtime's renderer: each frame draws every enabled camera by depth with the enabled mesh renderers and
/// lights, then the UI sources' draw list on top, through one backend.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer
{
    private readonly UIDrawList _ui = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<SceneView> _views = new();
    private readonly List<IUIRenderSource> _sources = new();
    private readonly ScreenState _screen;
    private readonly FrameTimings _timings;

    /// <summary>A renderer for the current runtime (its screen size follows the backend's).</summary>
    public FrameRenderer(IGraphicsBackend backend)
    {
        Backend = backend;
        var runtime = EngineRuntime.Require("The renderer");
        _screen = runtime.GetOrAddSystem<ScreenState>();
        _timings = runtime.GetOrAddSystem<FrameTimings>();
        _screen.SetSize(backend.ScreenWidth, backend.ScreenHeight);
    }

    public IGraphicsBackend Backend { get; }

    /// <summary>The screen's colour where no camera clears it.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The draw list of the last frame (for inspection).</summary>
    public UIDrawList LastUI => _ui;

    /// <summary>Installs a renderer with <paramref name="backend"/> on <paramref name="runtime"/>.</summary>
    public static FrameRenderer Install(EngineRuntime runtime, IGraphicsBackend backend)
    {
        using var scope = runtime.Enter();
        var renderer = new FrameRenderer(backend);
        runtime.Renderer = renderer;
        return renderer;
    }

    public void Render()
    {
        var runtime = EngineRuntime.Require("The renderer");
        var lists = runtime.GetOrAddSystem<RenderLists>();
        _screen.SetSize(Backend.ScreenWidth, Backend.ScreenHeight);
        Backend.BeginFrame(ClearColor);
        try
        {
            Camera.CopyInDrawOrder(lists, _cameras);
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_views.Count == i)
                {
                    _views.Add(new SceneView(default));
                }

                var view = _views[i];
                Fill(view, _cameras[i], lists, runtime);
                Backend.DrawScene(view);
            }

            _cameras.Clear();
            DebugDraw.Clear();

            var uiStart = Stopwatch.GetTimestamp();
            _ui.Clear();
            // A source may register or leave another while it draws; the frame draws those present at its start.
            _sources.Clear();
            _sources.AddRange(lists.UISources);
            foreach (var source in _sources)
            {
                FillFrom(source);
            }

            _sources.Clear();
            Backend.DrawUI(_ui);
            _timings.Lap(FrameTimings.UIRendering, uiStart);
        }
        finally
        {
            Backend.EndFrame();
        }
    }

    /// <summary>What <paramref name="camera"/> sees: every enabled mesh renderer and light, and this frame's debug shapes.</summary>
    public static SceneView BuildView(Camera camera)
    {
        var runtime = EngineRuntime.Require("The renderer");
        var view = new SceneView(default);
        Fill(view, camera, runtime.GetOrAddSystem<RenderLists>(), runtime);
        return view;
    }

    private static void Fill(SceneView view, Camera camera, RenderLists lists, EngineRuntime runtime)
    {
        view.Camera = camera.ToRenderCamera();
        view.Draws.Clear();
        view.Lights.Clear();
        view.DebugShapes.Clear();
        foreach (var r in lists.MeshRenderers)
        {
            if (r.ToDraw() is { } draw)
            {
                view.Draws.Add(draw);
            }
        }

        foreach (var l in lists.Lights)
        {
            view.Lights.Add(l.ToLightData());
        }

        // Shapes left from a frame that was never drawn do not count (see DebugDraw).
        if (lists.DebugShapesFrame == runtime.Time.FrameCount)
        {
            view.DebugShapes.AddRange(lists.DebugShapes);
        }

        view.Particles = runtime.GetSystem<ParticleRegistry>()?.DrawList;
    }

    private void FillFrom(IUIRenderSource source)
    {
        var depth = _ui.ClipDepth;
        try
        {
            source.FillUIDrawList(_ui, Backend.ScreenWidth, Backend.ScreenHeight);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Drawing the UI of {source.GetType().Name}");
        }

        // A source that failed half-way must not leave its clips on the next source.
        while (_ui.ClipDepth > depth)
        {
            _ui.PopClip();
        }
    }
}
