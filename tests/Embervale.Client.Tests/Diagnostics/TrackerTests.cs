/*
 * Exercises the CPU, Lua leak and overlay diagnostics, from single calls up to whole frames.
 * Timings are recorded by hand and Lua counts come from a fake probe, so expected lines can be
 * worked out exactly; one test uses a real Lua state instead. LuaLeakCheck is driven directly
 * through Update, then again through LeakTracker, which reads the probe placed in the runtime's
 * DiagnosticsSeams. The last test opens the overlay and reads the trackers inside its panel.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Input;
using Managers;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class TrackerTests
{
    [Fact]
    public void TheCpuTrackerShowsTheFrameLoopFixedUpdateScriptsAndUiOverlayInThatOrder()
    {
        using var world = new ClientTestWorld();
        var tracker = new SceneObject("CPU").AddComponent<CPUTracker>();
        var timings = world.Runtime.GetOrAddSystem<FrameTimings>();
        // Durations are given in stopwatch ticks, so a fraction of Frequency is that fraction of a
        // second: Frequency / 50 is 20 ms, Frequency / 1000 * 3 is 3 ms and Frequency / 400 is 2.5
        // ms. A recorded zero still gets its line.
        timings.Record(FrameTimings.Frame, System.Diagnostics.Stopwatch.Frequency / 50);
        timings.Record(FrameTimings.FixedUpdate, System.Diagnostics.Stopwatch.Frequency / 1000 * 3);
        timings.Record(FrameTimings.Update, System.Diagnostics.Stopwatch.Frequency / 400);
        timings.Record(FrameTimings.UIRendering, 0);

        var lines = tracker.Describe(timings).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(["Frame Time: 20.0 ms", "FixedUpdate Time: 3.0 ms", "Update Time: 2.5 ms", "UIRendering Time: 0.0 ms"], lines);
    }

    [Fact]
    public void PrintAllHandlesListsEveryTimingAndMemoryStatistic()
    {
        using var world = new ClientTestWorld();
        using var log = new LogCapture();
        // A timing that is defined but has nothing recorded must be listed too, next to the
        // built-in ones.
        world.Runtime.GetOrAddSystem<FrameTimings>().Define("Battle");
        var tracker = new SceneObject("CPU").AddComponent<CPUTracker>();

        var lines = tracker.PrintAllHandles();

        Assert.Contains("Category.FrameLoop: Frame", lines);
        Assert.Contains("Category.FrameLoop: UIRendering", lines);
        Assert.Contains("Category.FrameLoop: Battle", lines);
        Assert.Contains("Category.Memory: Total Used Memory", lines);
        // The returned lines and the log must agree: each line handed back was also written out.
        Assert.All(lines, line => Assert.True(log.Has(line)));
    }

    [Fact]
    public void ALeakCheckCountsOnlyKindsThatKeepGrowing()
    {
        var probe = new FakeLuaProbe { ["Texture2D"] = 10, ["SceneObject"] = 50, ["Tween"] = 3 };
        var check = new LuaLeakCheck(probe);
        // Texture2D goes 14, 18, 22 from a starting 10, three rises in a row. SceneObject goes 55,
        // 50, 55, and its fall at the second update keeps it out; Tween never moves.
        for (var i = 1; i <= 3; i++)
        {
            probe["Texture2D"] = 10 + i * 4;
            probe["SceneObject"] = i % 2 == 0 ? 50 : 55;
            check.Update();
        }

        // The count is the growth of the suspect kinds, not the number of kinds: 22 - 10 = 12.
        Assert.Equal(12, check.PotentialLeakCount);
        Assert.Equal(["Texture2D: 10 -> 22 (+12)"], check.Report(10));

        // One update without growth is enough to clear the suspicion, although the count is still
        // 12 above where it began.
        probe["Texture2D"] = 22;
        check.Update();
        Assert.Equal(0, check.PotentialLeakCount);
        Assert.Empty(check.Report(10));
    }

    [Fact]
    public void TheLeakReportKeepsToItsLimitMostGrownFirst()
    {
        var probe = new FakeLuaProbe();
        var check = new LuaLeakCheck(probe);
        for (var i = 1; i <= 3; i++)
        {
            // Twelve kinds all rise at each update, two more than the limit. The probe was empty
            // when the check was made, so each kind starts from 0, and Kind11 ends at 3 * 12 = 36,
            // the largest growth.
            for (var k = 0; k < 12; k++)
            {
                probe["Kind" + k] = i * (k + 1);
            }

            check.Update();
        }

        var report = check.Report(LeakTracker.ReportLimit);

        Assert.Equal(10, report.Count);
        Assert.Equal("Kind11: 0 -> 36 (+36)", report[0]);
    }

    [Fact]
    public void TheLeakTrackerShowsLuaMemoryAndUpdatesItsCheckEveryThirtyFrames()
    {
        using var world = new ClientTestWorld();
        var probe = new FakeLuaProbe { UsedKilobytes = 1536 * 1024, ["LuaTable"] = 1 };
        world.Runtime.GetOrAddSystem<DiagnosticsSeams>().LuaMemory = probe;
        var tracker = new SceneObject("Lua").AddComponent<LeakTracker>();

        // The count is raised before the frames run, so the updates see 6, 11, 16 and 21, and the
        // growth shown is 21 - 6 = 15. The memory figure is 1536 * 1024 KB, which is 1536 MB or
        // 1.50 GB.
        for (var i = 0; i < 4; i++)
        {
            probe["LuaTable"] += 5;
            world.Host.StepFrames(LeakTracker.UpdateEvery);
        }

        // The check starts on the first frame (at 6) and has seen three rises by the fourth update.
        Assert.Equal("Lua Used Memory: 1.50 GB" + Environment.NewLine + "Potential Leak Count: 15" + Environment.NewLine, tracker.Shown);
    }

    [Fact]
    public void TheGamesLuaStateGivesTheLeakTrackerItsMemoryAndTheHostObjectsScriptsHoldByKind()
    {
        using var lua = new Embervale.Client.Tests.LuaBridge.LuaFixture();
        // The global table keeps both objects reachable from Lua, so a garbage collection cannot
        // drop them before they are counted.
        lua.Run("held = { Engine.SceneObject('a', false), Engine.SceneObject('b', false) }");
        var probe = lua.Engine.Runtime.GetSystem<DiagnosticsSeams>()!.LuaMemory!;

        Assert.InRange(probe.UsedKilobytes, 1, 512 * 1024);
        Assert.True(probe.LiveReferences().TryGetValue(nameof(SceneObject), out var held) && held >= 2, "the scene objects scripts hold are not counted");
        var tracker = new SceneObject("Lua").AddComponent<LeakTracker>();
        lua.Engine.StepFrames(2);
        Assert.DoesNotContain("n/a", tracker.Shown);
    }

    [Fact]
    public void WithoutTheLuaLayersNumbersTheLeakTrackerSaysSo()
    {
        // No probe is placed in the seams here, so the memory reads n/a and the leak count line is
        // left out altogether.
        using var world = new ClientTestWorld();
        var tracker = new SceneObject("Lua").AddComponent<LeakTracker>();
        world.Host.StepFrames(2);

        Assert.Equal("Lua Used Memory: n/a" + Environment.NewLine, tracker.Shown);
    }

    [Fact]
    public void TheOverlayIsOffByDefaultAndSwitchesWithItsKeyOrAScriptCall()
    {
        using var world = new ClientTestWorld();
        var keys = new SimulatedInput();
        Input.Current.Source = keys;
        new SceneObject("Managers").AddComponent<DebugStatsManager>();
        var overlay = DebugOverlay.Create();
        world.Host.StepFrames(2);
        Assert.False(overlay.Visible);

        // The key is down for a single frame. Its release must not switch the overlay back, and
        // the following 1.2 s give the counter time to receive samples from the stats manager.
        keys.SetKey(DebugOverlay.ToggleKey, true);
        world.Host.Step();
        keys.SetKey(DebugOverlay.ToggleKey, false);
        world.Host.StepSeconds(1.2, 0.05f);
        Assert.True(overlay.Visible);
        Assert.Contains(" FPS (", overlay.panel!.GetComponentInChildren<FPSCounter>()!.Shown);
        Assert.StartsWith("Total Used Memory: ", overlay.panel.GetComponentInChildren<MemoryTracker>()!.Shown);
        Assert.StartsWith("Frame Time: ", overlay.panel.GetComponentInChildren<CPUTracker>()!.Shown);

        // Calls through the static Instance must act on the overlay that Create returned.
        DebugOverlay.Instance.SetVisible(false);
        Assert.False(overlay.Visible);
        DebugOverlay.Instance.Toggle();
        Assert.True(overlay.Visible);
    }
}
