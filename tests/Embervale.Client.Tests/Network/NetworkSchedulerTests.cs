/*
 * Pins down when NetworkScheduler fires, repeats and drops its callbacks, on a headless host whose
 * clock moves only when a test moves it. Stepping the host runs a frame, and only then does the
 * scheduler look at what is due; AdvanceRealTime moves the clock without a frame, which lets a
 * test separate time passing from schedules being checked. Most cases are small scripts that
 * ScheduleEdgeCases interprets and turns into one outcome string. LogCapture records the warnings
 * for stops that found nothing and the exceptions thrown by callbacks.
 */
using System.Globalization;
using Embervale.Engine;
using Network;

namespace Embervale.Client.Tests.Network;

public sealed class NetworkSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly LogCapture _log = new();
    private readonly NetworkScheduler _scheduler;

    public NetworkSchedulerTests()
    {
        // The scheduler is a component, so it has to sit on a scene object for the host's steps to
        // reach it. Field initialisers run before this body, so the host is already started.
        _scheduler = new SceneObject("Managers").AddComponent<NetworkScheduler>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each script runs on the hand-driven clock: "once A d" and "every A f" make schedules (optionally "throw" or
    /// "self-stop"), "stop A" stops one, "wait s" moves real time without a frame, "frame [s]" runs a frame of s
    /// seconds (0 when left out), "scale x" sets the game's time scale. The outcome lists, per frame that fired
    /// anything, the frame's number and who fired.
    /// </summary>
    [Theory]
    [InlineData("delay 0 fires at the first step", "once A 0; frame 0.01; frame 0.01", "1:A", 0)]
    [InlineData("a one-shot waits strictly longer than its delay", "once A 1; wait 1; frame; wait 0.25; frame; frame 1", "2:A", 0)]
    [InlineData("a repeat fires at the first step whatever its interval", "every A 1000; frame; frame 1", "1:A", 0)]
    [InlineData("a repeat measures from the frame it fired", "every A 1; frame; wait 1; frame; wait 0.5; frame; wait 0.75; frame", "1:A 3:A", 0)]
    [InlineData("real time, not game time", "scale 0; once A 1; frame 1.5", "1:A", 0)]
    [InlineData("stopped in the frame it was made, it never fires", "once A 0; stop A; frame 1; frame 1", "", 0)]
    [InlineData("a second stop before the next step warns", "every A 1; frame; stop A; stop A; frame 2", "1:A", 1)]
    [InlineData("stopping a fired one-shot warns", "once A 0; frame 0.1; stop A; frame 0.1", "1:A", 1)]
    [InlineData("a repeat that stops itself does not fire again", "every A 0 self-stop; frame 0.1; frame 0.1; frame 0.1", "1:A", 0)]
    [InlineData("a one-shot that stops itself is quiet and fires once", "once A 0 self-stop; frame 0.1; frame 0.1; frame 0.1", "1:A", 0)]
    [InlineData("a one-shot stopping itself twice warns once", "once A 0 self-stop-twice; frame 0.1; frame 0.1", "1:A", 1)]
    [InlineData("a one-shot stopping another fired one-shot still warns", "once A 0; once B 0 stop-A; frame 0.1; frame 0.1", "1:A,B", 1)]
    [InlineData("stops made in order keep the others", "every A 0.5; every B 0.5; frame; stop A; frame 1; frame 1", "1:A,B 2:B 3:B", 0)]
    [InlineData("a throwing one-shot fires once and the rest still run", "once A 0 throw; every B 1; frame 0.1; frame 0.1; frame 1.5", "1:A,B 3:B", 0)]
    [InlineData("a throwing repeat keeps its interval", "every A 1 throw; frame 0.1; frame 0.1; frame 1.5", "1:A 3:A", 0)]
    public void ScheduleEdgeCases(string name, string script, string expected, int warnings)
    {
        // Maps a script's letter to the id the scheduler returned, because the scripts cannot know
        // the numbers.
        var ids = new Dictionary<string, int>();
        var fired = new List<string>();
        // Shared by all the callbacks of a script, so each one records the number of the frame it
        // fires in, not the one it was made in.
        var frame = 0;
        foreach (var op in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = op.Split(' ');
            switch (w[0])
            {
                case "once":
                case "every":
                    // These locals are new for each step of the script, so every callback keeps
                    // its own letter and flag.
                    var who = w[1];
                    var seconds = float.Parse(w[2], CultureInfo.InvariantCulture);
                    var flag = w.Length > 3 ? w[3] : "";
                    Action callback = () =>
                    {
                        // Recorded before the flag is acted on, so a callback that throws or stops
                        // itself still counts as fired.
                        fired.Add(frame + ":" + who);
                        if (flag is "self-stop" or "self-stop-twice")
                        {
                            // The id is looked up when the callback fires. That works because even
                            // a delay of 0 waits for a step; a callback run inside the schedule
                            // call would find no entry yet.
                            _scheduler.StopSchedule(ids[who]);
                        }

                        if (flag == "self-stop-twice")
                        {
                            _scheduler.StopSchedule(ids[who]);
                        }

                        if (flag.StartsWith("stop-", StringComparison.Ordinal))
                        {
                            // The rest of the flag names the target: "stop-A" stops A. "self-stop"
                            // does not start with "stop-", so it never gets here.
                            _scheduler.StopSchedule(ids[flag["stop-".Length..]]);
                        }

                        if (flag == "throw")
                        {
                            throw new InvalidOperationException("callback failed");
                        }
                    };
                    // Times are compared strictly and a repeat counts from the frame it fired. In
                    // "every A 1", A fires at 0, not at 1.0, again at 1.5, and not at 2.25, since
                    // only 0.75 has passed; counting from the due time 1.0 would have fired it
                    // there.
                    ids[who] = w[0] == "once" ? _scheduler.ScheduleRealtimeDelay(callback, seconds) : _scheduler.ScheduleRealtimeRepeated(callback, seconds);
                    break;
                case "stop":
                    _scheduler.StopSchedule(ids[w[1]]);
                    break;
                case "wait":
                    _host.AdvanceRealTime(double.Parse(w[1], CultureInfo.InvariantCulture));
                    break;
                case "scale":
                    Time.TimeScale = float.Parse(w[1], CultureInfo.InvariantCulture);
                    break;
                case "frame":
                    // Raised before the step, so callbacks in the first frame record 1.
                    frame++;
                    _host.Step(w.Length > 1 ? float.Parse(w[1], CultureInfo.InvariantCulture) : 0f);
                    break;
                default:
                    // A misspelt step fails the case instead of being skipped and leaving a weaker
                    // test.
                    throw new ArgumentException($"Unknown step \"{op}\" in case \"{name}\".");
            }
        }

        // Entries "1:A", "1:B", "3:B" become "1:A,B 3:B". GroupBy keeps the order of arrival, so
        // the order of firing within a frame is checked as well, and a frame in which nothing
        // fired is left out.
        var outcome = string.Join(" ", fired.GroupBy(f => f.Split(':')[0]).Select(g => g.Key + ":" + string.Join(",", g.Select(f => f.Split(':')[1]))));
        Assert.Equal(expected, outcome);
        Assert.Equal(warnings, _log.Count("Schedule To Remove Not Found => "));
    }

    [Fact]
    public void UnknownIdWarnsWithTheId()
    {
        _scheduler.StopSchedule(99);

        Assert.Contains(_log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("Schedule To Remove Not Found => 99", StringComparison.Ordinal));
    }

    [Fact]
    public void SchedulesMadeInsideACallbackStartAtTheNextStep()
    {
        var fired = new List<string>();
        _scheduler.ScheduleRealtimeDelay(() =>
        {
            fired.Add("outer");
            // Made while the scheduler is going through its schedules. Although its delay is 0 it
            // must wait for the next step, or a callback that reschedules itself could keep one
            // frame going forever.
            _scheduler.ScheduleRealtimeDelay(() => fired.Add("inner"), 0);
        }, 0);

        _host.Step(0.1f);
        Assert.Equal(["outer"], fired);
        _host.Step(0.1f);
        Assert.Equal(["outer", "inner"], fired);
    }

    [Fact]
    public void ClearDropsEverythingAndIdsKeepCounting()
    {
        // It throws each time it fires, so the number of logged exceptions is the number of
        // firings.
        var first = _scheduler.ScheduleRealtimeRepeated(() => throw new InvalidOperationException("never"), 0);
        _host.Step(0.1f);
        var second = _scheduler.ScheduleRealtimeDelay(() => { }, 5);

        _scheduler.Clear();
        var third = _scheduler.ScheduleRealtimeDelay(() => { }, 5);
        _host.Step(0.1f);

        // Clear does not reset the counter: the schedule made after it gets 2, so an id kept from
        // before cannot stop a newer schedule by accident.
        Assert.Equal((0, 1, 2), (first, second, third));
        Assert.Equal(1, _scheduler.ActiveCount);
        // One exception comes from the step before Clear and none from the step after it, so the
        // repeat is really gone.
        Assert.Equal(1, _log.Lines.Count(l => l.Kind == LogKind.Exception));
    }
}
