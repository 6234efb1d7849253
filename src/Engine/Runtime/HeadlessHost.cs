using System.Collections;
using Embervale.Engine.Audio;
using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// Runs the engine without a window on a hand-driven clock: tests step frames with chosen deltas and move real
/// time on, so every timed behaviour is checked without sleeping. The host owns a runtime of its own (current
/// for the flow that started it) with its data folder, settings and silent audio; several hosts may run side by
/// side. Disposing tears the runtime down and removes the data folder it made.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;

    private HeadlessHost(string dataFolder, bool ownsDataFolder)
    {
        _ownsDataFolder = ownsDataFolder;
        DataFolder = dataFolder;
        Clock = new ManualClock();
        Runtime = EngineRuntime.Create(Clock);
        try
        {
            Runtime.UseDataFolder(dataFolder);
            Runtime.GetOrAddSystem<AudioDeviceState>().PreferSilent = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The least real time a wait on other threads' work is given before it fails.</summary>
    public static readonly TimeSpan RealWaitFloor = TimeSpan.FromSeconds(20);

    public EngineRuntime Runtime { get; }

    public ManualClock Clock { get; }

    public string DataFolder { get; }

    /// <summary>Starts a host with a fresh temporary data folder, or <paramref name="dataFolder"/> when given.</summary>
    public static HeadlessHost Start(string? dataFolder = null)
    {
        var owns = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "embervale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new HeadlessHost(folder, owns);
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds; real time moves by the same amount.</summary>
    public void Step(float delta = 1f / 60f)
    {
        Clock.Advance(delta);
        Runtime.Step(delta);
    }

    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds, float delta = 1f / 60f)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
        {
            Step(delta);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>. With
    /// <paramref name="realSleepMs"/> the wait is for work on other threads, so frames go on past the limit until
    /// <see cref="RealWaitFloor"/> of real time has passed too: a loaded machine slows that work, not the game.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f, int realSleepMs = 0)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames || (realSleepMs > 0 && started.Elapsed < RealWaitFloor); i++)
        {
            if (condition())
            {
                return;
            }

            if (realSleepMs > 0)
            {
                // Work on other threads (HTTP against a loopback server) needs real time to finish.
                Thread.Sleep(realSleepMs);
            }

            Step(delta);
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    /// <summary>Moves real time on without running a frame (for real-time waits and schedulers).</summary>
    public void AdvanceRealTime(double seconds) => Clock.Advance(seconds);

    public Sequence StartSequence(IEnumerator routine) => Runtime.StartSequence(routine);

    /// <summary>Makes the host's runtime current for the calling flow (another thread, an async test) until disposed.</summary>
    public RuntimeScope Enter() => Runtime.Enter();

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            DeleteOwnedFolder();
        }
    }

    private void DeleteOwnedFolder()
    {
        if (!_ownsDataFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file still open elsewhere; the temporary folder is cleaned by the system later.
        }
    }
}
