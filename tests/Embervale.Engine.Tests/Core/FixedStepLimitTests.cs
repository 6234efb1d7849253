/*
 * Checks that extreme fixed steps, time scales and frame lengths can't make the fixed-step loop
 * run without end. Each case sets the two Time values, steps one frame, and compares the values
 * kept, the number of FixedUpdate entries in the journal and whether a warning was logged. The
 * journal is filled by a LifecycleRecorder, which needs one frame to start before it can be
 * counted on.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

public sealed class FixedStepLimitTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly List<string> _warnings = [];

    public FixedStepLimitTests()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public void Dispose()
    {
        // The event is static: without this, handlers of finished tests would stay attached and
        // keep their instances alive. It comes before the host's disposal, so warnings from the
        // shutdown aren't collected.
        EngineLog.MessageReceived -= OnMessage;
        _host.Dispose();
    }

    private void OnMessage(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Warning)
        {
            // Keeps messages that arrive on different threads from adding to the list at the same
            // time.
            lock (_warnings)
            {
                _warnings.Add(message);
            }
        }
    }

    public static TheoryData<string, float, float, float, float, float, int, bool> Cases => new()
    {
        // case, fixed delta set, time scale set, frame delta, fixed delta kept, time scale kept, fixed steps in the frame, warned
        { "ordinary values run as asked", 0.01f, 2f, 0.05f, 0.01f, 2f, 10, false },
        { "a vanishing fixed step is raised to the finest allowed", 1e-30f, 1f, 1f / 60f, FrameTime.MinFixedDeltaTime, 1f, 166, true },
        { "a zero fixed step is raised too", 0f, 1f, 1f / 60f, FrameTime.MinFixedDeltaTime, 1f, 166, true },
        { "a negative fixed step is raised too", -1f, 1f, 1f / 60f, FrameTime.MinFixedDeltaTime, 1f, 166, true },
        { "a huge fixed step is lowered to one second", 5f, 1f, 1f, FrameTime.MaxFixedDeltaTime, 1f, 1, true },
        { "a NaN fixed step is refused", float.NaN, 1f, 0.05f, FrameTime.DefaultFixedDeltaTime, 1f, 2, true },
        { "a huge time scale is lowered and the frame catches up on a third of a second only", 0.02f, 1e30f, 1f / 60f, 0.02f, FrameTime.MaxTimeScale, 16, true },
        { "an infinite time scale is lowered too", 0.02f, float.PositiveInfinity, 1f / 60f, 0.02f, FrameTime.MaxTimeScale, 16, true },
        { "a negative time scale is raised to a pause", 0.02f, -3f, 0.05f, 0.02f, 0f, 0, true },
        { "a NaN time scale is refused", 0.02f, float.NaN, 0.05f, 0.02f, 1f, 2, true },
        { "a ten second hitch runs a third of a second of fixed steps", 0.02f, 1f, 10f, 0.02f, 1f, 16, false },
        { "the finest step and the largest scale together stay bounded", 1e-30f, 1e30f, 1f / 60f, FrameTime.MinFixedDeltaTime, FrameTime.MaxTimeScale, 3333, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FixedStepAndTimeScaleStayWhereTheLoopEnds(string @case, float fixedDelta, float timeScale, float frameDelta,
        float keptFixedDelta, float keptTimeScale, int steps, bool warned)
    {
        new SceneObject("counter").AddComponent<LifecycleRecorder>();
        // A frame of zero length lets the recorder start without adding time that would shift the
        // step count.
        _host.Step(0f);

        Time.FixedDeltaTime = fixedDelta;
        Time.TimeScale = timeScale;
        _host.Step(frameDelta);

        // Exact equality is meant, as kept values are either the ones set or the limits
        // themselves; a NaN that got through would fail, since it equals nothing.
        Assert.True(keptFixedDelta == Time.FixedDeltaTime, $"{@case}: fixed delta {Time.FixedDeltaTime}");
        Assert.True(keptTimeScale == Time.TimeScale, $"{@case}: time scale {Time.TimeScale}");
        var journal = _host.Runtime.GetOrAddSystem<LifecycleJournal>();
        Assert.True(steps == journal.Count(e => e == "r:FixedUpdate"), $"{@case}: {journal.Count(e => e == "r:FixedUpdate")} fixed steps");
        Assert.True(warned == (_warnings.Count > 0), $"{@case}: warnings [{string.Join("; ", _warnings)}]");
    }

    [Fact]
    public void TheDroppedExcessIsNotCarriedIntoLaterFrames()
    {
        new SceneObject("counter").AddComponent<LifecycleRecorder>();
        _host.Step(0f);
        _host.Step(10f);
        _host.Step(0.02f);

        var journal = _host.Runtime.GetOrAddSystem<LifecycleJournal>();
        // The ten-second frame gives 16 steps and the next one adds a single step. If the dropped
        // seconds were carried over, the second frame would run another full batch.
        Assert.Equal(17, journal.Count(e => e == "r:FixedUpdate"));
    }
}
