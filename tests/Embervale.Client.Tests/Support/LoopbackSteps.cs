using Embervale.Engine;
using Network;

namespace Embervale.Client.Tests.Support;

/// <summary>
/// Steps a game whose work waits on loopback HTTP. A frame is counted only when something can move: while a
/// request is still out and nothing has come back to the main thread, the wait sleeps instead of running frames,
/// so a slow, loaded machine gives the server more real time rather than running out of frames.
/// </summary>
public static class LoopbackSteps
{
    /// <summary>The longest real wait for one answer before frames run on regardless.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The least real time a wait lasts before it gives up. Past its frame budget the game runs on at real speed
    /// (one frame's time of sleep per frame), as a player's would, until this much real time has passed: work on
    /// other threads that a loaded machine has not scheduled yet is given the time, not failed.
    /// </summary>
    public static readonly TimeSpan RealWaitFloor = TimeSpan.FromSeconds(60);

    public static void Until(HeadlessHost host, Func<bool> condition, int maxFrames, float delta = 1f / 60f)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var frame = 0;
        for (; frame < maxFrames || started.Elapsed < RealWaitFloor; frame++)
        {
            if (condition())
            {
                return;
            }

            WaitForAnswer(host.Runtime);
            if (frame >= maxFrames)
            {
                Thread.Sleep(TimeSpan.FromSeconds(delta));
            }

            host.Step(delta);
        }

        if (!condition())
        {
            throw new TimeoutException(
                $"The condition did not hold within {frame} frames ({started.Elapsed.TotalSeconds:0.#} s of real time). " +
                $"Requests in flight: {NetworkHandler.InFlightCount}. Last log lines:{Environment.NewLine}{RecentLogLines.Of(host.Runtime)}");
        }
    }

    private static void WaitForAnswer(EngineRuntime runtime)
    {
        var deadline = DateTime.UtcNow + AnswerWait;
        Thread.Sleep(1);
        while (NetworkHandler.InFlightCount > 0 && runtime.MainThread.PendingCount == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }
    }
}
