namespace Embervale.Engine.Graphics;

/// <summary>
/// Draws nothing: keeps the screen size and records what each frame asked for, so tests can check the scenes,
/// the UI commands and their order without a window.
/// </summary>
public sealed class HeadlessBackend : IGraphicsBackend
{
    // Two sets of lists take turns: one fills during a frame while the other shows the last finished frame, so
    // recording a frame allocates nothing once the lists have grown.
    private List<SceneView> _scenes = new();
    private List<UIDrawCommand> _ui = new();
    private List<SceneView> _finishedScenes = new();
    private List<UIDrawCommand> _finishedUI = new();
    private bool _inFrame;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Resize(width, height);
    }

    public string Name => "headless";

    public bool HasWindow => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CloseRequested { get; set; }

    public int FramesDrawn { get; private set; }

    /// <summary>The cameras' views of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<SceneView> LastScenes => _finishedScenes;

    /// <summary>The UI commands of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<UIDrawCommand> LastUI => _finishedUI;

    public Color LastClearColor { get; private set; }

    /// <summary>Changes the screen size, as a resized window would.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen needs a positive size, not {width}x{height}.");
        }

        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void BeginFrame(Color clearColor)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        }

        _inFrame = true;
        LastClearColor = clearColor;
        _scenes.Clear();
        _ui.Clear();
    }

    public void DrawScene(SceneView view)
    {
        RequireFrame();
        _scenes.Add(view);
    }

    public void DrawUI(UIDrawList list)
    {
        RequireFrame();
        foreach (ref readonly var command in list.Span)
        {
            _ui.Add(command);
        }
    }

    public void EndFrame()
    {
        RequireFrame();
        _inFrame = false;
        (_finishedScenes, _scenes) = (_scenes, _finishedScenes);
        (_finishedUI, _ui) = (_ui, _finishedUI);
        FramesDrawn++;
    }

    public Texture2D? ReadPixels() => null;

    public Texture2D? ReadPixels(RenderTexture target) => null;

    public void Dispose()
    {
    }

    private void RequireFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("Drawing outside BeginFrame/EndFrame.");
        }
    }
}
