/*
 * Checks when DebugStatsManager sends its periodic analytics event, what the event holds and when
 * it is held back. Install puts recording and fixed-value seams into the runtime, then a test adds
 * the manager and advances game time with StepSeconds. Events end up in RecordingAnalytics, while
 * FixedMemoryStatistics supplies byte counts that the manager reports in megabytes. Each test owns
 * its world, so no samples carry over between them.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class DebugStatsManagerTests
{
    private const long Mb = 1 << 20;

    [Fact]
    public void EveryTenMinutesOfGameTimeOneEventCarriesTheAverageRateAndTheMemoryFigures()
    {
        using var world = new ClientTestWorld();
        var (analytics, memory) = Install(world, new Dictionary<string, object?> { ["user_id"] = 42L, ["admin"] = false, ["level"] = 7L, ["note"] = null });
        // The figures test rounding: 300.5 MB is expected as 300 and two thirds of a megabyte as
        // 1, so a plain cut-off would fail on the last one.
        memory.Figures = new MemoryFigures(300 * Mb + Mb / 2, 1536 * Mb, 2 * Mb / 3);
        new SceneObject("Managers").AddComponent<DebugStatsManager>();

        // Stops one second short of the 600 needed, and the next two seconds cross it. Frames of
        // 0.05 s give the expected rate of 20.
        world.Host.StepSeconds(599, 0.05f);
        Assert.Empty(analytics.Events);
        world.Host.StepSeconds(2, 0.05f);

        var (name, fields) = Assert.Single(analytics.Events);
        Assert.Equal("debug_stats", name);
        Assert.Equal(20, fields["fps"]);
        Assert.Equal(300, fields["total_used_mem"]);
        Assert.Equal(1536, fields["total_reserved_mem"]);
        Assert.Equal(1, fields["system_used_mem"]);
        Assert.Equal(42L, fields["user_id"]);
        Assert.Equal(7L, fields["level"]);
        Assert.Equal((byte)OPID.Android_Global, fields["opId"]);
        Assert.Equal((byte)ServerType.LIVE, fields["server_type"]);
        // Entries from the scripts that are false or null do not become event fields, while
        // numbers such as level pass through.
        Assert.False(fields.ContainsKey("admin"));
        Assert.False(fields.ContainsKey("note"));

        // The next one comes ten minutes after the first was due, with only the samples since then.
        world.Host.StepSeconds(300, 0.1f);
        Assert.Single(analytics.Events);
        world.Host.StepSeconds(301, 0.1f);
        Assert.Equal(2, analytics.Events.Count);
        // Frames of 0.1 s run at a true rate of 10. Samples left over from the first window, at
        // 20, would lift the average to about 15 and out of the range.
        Assert.InRange((int)analytics.Events[1].Fields["fps"], 10, 14);
    }

    /// <summary>
    /// Each row gives a label used as the failure message, the script fields and whether the splash
    /// is showing. The splash row has a valid user id, so the splash alone must stop the event.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, bool> Refusals => new()
    {
        { "an admin", new() { ["user_id"] = 42L, ["admin"] = true }, false },
        { "no player", new() { ["user_id"] = 0L }, false },
        { "no user id", new() { ["level"] = 3L }, false },
        { "no fields from the scripts", null, false },
        { "the splash", new() { ["user_id"] = 42L }, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void NothingIsSentFor(string what, Dictionary<string, object?>? common, bool splash)
    {
        using var world = new ClientTestWorld();
        var (analytics, _) = Install(world, common, splash);
        var manager = new SceneObject("Managers").AddComponent<DebugStatsManager>();

        // Runs past the ten-minute mark, so an empty list means the event was refused, not that it
        // was not yet due.
        world.Host.StepSeconds(601, 0.5f);

        Assert.True(analytics.Events.Count == 0, what);
        Assert.Null(manager.LastEvent);
    }

    [Fact]
    public void TheMemoryFiguresFollowEachSampleWhileEnabled()
    {
        using var world = new ClientTestWorld();
        var (_, memory) = Install(world, null);
        var manager = new SceneObject("Managers").AddComponent<DebugStatsManager>();
        memory.Figures = new MemoryFigures(10 * Mb, 20 * Mb, 30 * Mb);
        world.Host.StepSeconds(0.6, 0.05f);
        Assert.Equal((10f, 20f, 30f), (manager.TotalUsedMemory, manager.TotalReservedMemory, manager.SystemUsedMemory));

        // Switching off and on again must leave sampling able to resume, so the new figures appear
        // after the next 0.6 s.
        manager.Enabled = false;
        memory.Figures = new MemoryFigures(99 * Mb, 99 * Mb, 99 * Mb);
        manager.Enabled = true;
        world.Host.StepSeconds(0.6, 0.05f);
        Assert.Equal(99f, manager.TotalUsedMemory);
    }

    /// <summary>
    /// Callers run this before adding the manager, so it finds the seams in place from its first
    /// frame.
    /// </summary>
    private static (RecordingAnalytics, FixedMemoryStatistics) Install(ClientTestWorld world, Dictionary<string, object?>? common, bool splash = false)
    {
        var analytics = new RecordingAnalytics();
        var memory = new FixedMemoryStatistics();
        var seams = world.Runtime.GetOrAddSystem<DiagnosticsSeams>();
        seams.Analytics = analytics;
        seams.Memory = memory;
        seams.IsSplash = () => splash;
        // Hands out a new dictionary on each call, so changes made by the receiver cannot leak
        // into the test's own data.
        seams.CommonFields = () => common is null ? null : new Dictionary<string, object?>(common);
        seams.BuildSettings = () => new APKSetting { opid = OPID.Android_Global, serverType = ServerType.LIVE };
        return (analytics, memory);
    }
}
