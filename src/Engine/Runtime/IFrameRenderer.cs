namespace Embervale.Engine;

/// <summary>Draws a frame (cameras by depth, then UI canvases by sort order). Headless runs use none or a dummy.</summary>
public interface IFrameRenderer
{
    void Render();
}
