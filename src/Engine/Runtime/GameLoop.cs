using System.Diagnostics;

namespace Embervale.Engine;

/// <summary>
/// Drives the runtime in real time: measures each frame, caps long frames, paces to the target frame rate and
/// stops when the application quits, the window closes or a frame budget is used up.
/// </summary>
public sealed class GameLoop
{
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly EngineRuntime _runtime;

    public GameLoop(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Asked each frame whether the loop should end (a closed window, for example).</summary>
    public Func<bool>? ShouldStop { get; set; }

    /// <summary>When set, waits for the display instead of sleeping (a window with vertical sync).</summary>
    public bool PacedByDisplay { get; set; }

    /// <summary>Runs until quit; returns the number of frames run.</summary>
    public int Run(int maxFrames = -1)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var frames = 0;
        while (!_runtime.QuitRequested && (maxFrames < 0 || frames < maxFrames) && ShouldStop?.Invoke() != true)
        {
            var now = watch.Elapsed.TotalSeconds;
            var delta = (float)Math.Min(now - last, MaximumDeltaTime);
            last = now;
            _runtime.Step(delta);
            frames++;
            Pace(watch, now);
        }

        return frames;
    }

    private void Pace(Stopwatch watch, double frameStart)
    {
        var target = _runtime.Time.TargetFrameRate;
        if (PacedByDisplay || target <= 0)
        {
            return;
        }

        var budget = 1.0 / target;
        var remaining = budget - (watch.Elapsed.TotalSeconds - frameStart);
        if (remaining > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }
}
