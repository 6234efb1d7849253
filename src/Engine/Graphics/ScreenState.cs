namespace Embervale.Engine.Graphics;

/// <summary>The size of one runtime's screen (the window's drawing area, or the headless backend's chosen size) in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>Raised when the size changes (a resized window).</summary>
    public event Action<int, int>? Resized;

    /// <summary>Set by the renderer from its backend each frame.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
