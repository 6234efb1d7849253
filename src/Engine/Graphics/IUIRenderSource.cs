namespace Embervale.Engine.Graphics;

/// <summary>
/// Something that draws UI over the 3D scene each frame (the canvas system). Sources with a lower
/// <see cref="UIRenderOrder"/> draw first; each fills the shared list in its own drawing order.
/// </summary>
public interface IUIRenderSource
{
    int UIRenderOrder => 0;

    /// <summary>Appends this frame's UI for a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels.</summary>
    void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight);
}
