/*
 * Checks how a window's state becomes focus and pause events. The first test feeds
 * WindowFocusSignal a made-up window state and steps the host once per change; the second runs the
 * real AppHost headless, where no signal may be installed.
 */
using Embervale.App;
using Embervale.Engine;

namespace Embervale.App.Tests;

public sealed class WindowFocusSignalTests
{
    [Fact]
    public void TheWindowsFocusAndMinimisingReachTheApplicationFocusInOrder()
    {
        using var host = HeadlessHost.Start();
        var window = new WindowState(true, false);
        // The lambda captures the variable itself, so assigning a new state to window is what the
        // signal reads at the next step.
        host.Runtime.AddSystem(new WindowFocusSignal(() => window));
        var focus = host.Runtime.GetOrAddSystem<ApplicationFocus>();
        var changes = new List<string>();
        focus.FocusChanged += f => changes.Add(f ? "focus" : "blur");
        focus.PauseChanged += p => changes.Add(p ? "pause" : "resume");

        host.Step();
        window = new WindowState(false, false);
        host.Step();
        window = new WindowState(true, false);
        host.Step();
        window = new WindowState(true, true);
        host.Step();
        // The state still says focused, yet a minimised window has to count as unfocused and
        // paused.
        Assert.Equal((false, true), (focus.HasFocus, focus.IsPaused));
        // Steps again with nothing changed, which must raise no further event.
        host.Step();
        window = new WindowState(true, false);
        host.Step();

        Assert.Equal(["blur", "focus", "blur", "pause", "resume", "focus"], changes);
        Assert.Equal((true, false), (focus.HasFocus, focus.IsPaused));
    }

    [Fact]
    public void AHeadlessGameStaysFocusedAndRunning()
    {
        using var folder = new TempFolder("focus");
        using var host = new AppHost(AppOptions.Parse(["--headless", "--scene", "Showcase", "--frames", "3", "--data-dir", folder.Path]), TextWriter.Null);
        host.Start();
        host.RunLoop();

        Assert.Null(host.Runtime!.GetSystem<WindowFocusSignal>());
        Assert.Equal((true, false), (ApplicationFocus.Current.HasFocus, ApplicationFocus.Current.IsPaused));
    }
}
