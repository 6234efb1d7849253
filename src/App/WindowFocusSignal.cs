using Embervale.Engine;

namespace Embervale.App;

/// <summary>
/// Reports the window's focus and minimised state to the runtime's <see cref="ApplicationFocus"/> at the start of
/// each frame. A minimised window is paused and has no focus, as an app sent to the background. Without a window
/// (headless) nothing is added and the game stays focused and running.
/// </summary>
public sealed class WindowFocusSignal : IFrameSystem, IRuntimeSystem
{
    private readonly Func<WindowState> _read;
    private ApplicationFocus? _focus;
    private WindowState _last = new(true, false);

    public WindowFocusSignal(Func<WindowState> read)
    {
        _read = read;
    }

    /// <summary>The state of the Raylib window.</summary>
    public static WindowState ReadRaylibWindow() => new(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());

    void IRuntimeSystem.Added(EngineRuntime runtime) => _focus = runtime.GetOrAddSystem<ApplicationFocus>();

    public void BeginFrame()
    {
        if (_focus is null)
        {
            return;
        }

        // Going away, the focus goes before the pause; coming back, the pause ends before the focus returns.
        var state = _read();
        if (state != _last)
        {
            EngineLog.Info($"The window is {(state.Minimised ? "minimised" : "shown")} and {(state.Focused ? "has" : "does not have")} the focus.");
            _last = state;
        }

        var focused = state.Focused && !state.Minimised;
        if (state.Minimised)
        {
            _focus.SetFocus(focused);
            _focus.SetPaused(true);
        }
        else
        {
            _focus.SetPaused(false);
            _focus.SetFocus(focused);
        }
    }
}
