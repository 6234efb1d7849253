namespace Embervale.Engine.Graphics;

/// <summary>The current runtime's screen size (<see cref="ScreenState"/>) in pixels, reached the familiar way.</summary>
public static class Screen
{
    public static int Width => State.Width;

    public static int Height => State.Height;

    public static float Aspect => State.Aspect;

    /// <summary>Raised when the size changes (a resized window).</summary>
    public static event Action<int, int>? Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }

    private static ScreenState State => EngineRuntime.Require("Screen").GetOrAddSystem<ScreenState>();

    /// <summary>Set by the renderer from its backend each frame.</summary>
    public static void SetSize(int width, int height) => State.SetSize(width, height);
}
