namespace Embervale.Engine.Graphics;

/// <summary>
/// What draws a frame: the window (Raylib) or nothing at all (headless, which records the calls). A frame is
/// BeginFrame, any number of DrawScene calls (one per camera, by depth), DrawUI, EndFrame.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when frames reach pixels (a window); false for the headless backend.</summary>
    bool HasWindow { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    void BeginFrame(Color clearColor);

    void DrawScene(SceneView view);

    void DrawUI(UIDrawList list);

    void EndFrame();

    /// <summary>The pixels of the last finished frame (top row first), or null when the backend draws none.</summary>
    Texture2D? ReadPixels();

    /// <summary>Copies <paramref name="target"/>'s picture into its texture's pixels and returns that texture; null without pixels.</summary>
    Texture2D? ReadPixels(RenderTexture target);
}
