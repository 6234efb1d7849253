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

    public static void Until(HeadlessHost host, Func<bool> condition, int maxFrames, float delta = 1f / 60f)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            WaitForAnswer(host.Runtime);
            host.Step(delta);
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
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
