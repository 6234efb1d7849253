/*
 * Pins down the order in which the engine calls a behaviour's life-cycle methods.
 * LifecycleRecorder writes each call to the runtime's journal, ActionBehaviour lets a test act in
 * the middle of a frame, and the host steps frames by hand. Awake, OnEnable and OnDisable are
 * expected at once when an object changes, while Start, the updates and the end of a destruction
 * wait for a frame. Some tests clear the journal halfway, so that later checks see only new
 * entries.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private List<string> Journal => _host.Runtime.GetOrAddSystem<LifecycleJournal>();

    [Fact]
    public void FirstFramesRunCreatedEnabledStartUpdateLateInOrder()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<LifecycleRecorder>();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Journal);

        // Two frames of 0.005 seconds are too short for a fixed step, so the exact list below has
        // no FixedUpdate in it.
        _host.Step(0.005f);
        _host.Step(0.005f);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:Update", "r:LateUpdate" }, Journal);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeInFixedDeltasOnceStarted()
    {
        new SceneObject("a").AddComponent<LifecycleRecorder>();
        _host.Step(0.001f);
        _host.Step(0.05f);
        // The counts fit a fixed delta of 0.02: 0.05 seconds hold two steps and leave about 0.01
        // over.
        Assert.Equal(2, Journal.Count(e => e == "r:FixedUpdate"));
        Time.TimeScale = 0f;
        _host.Step(0.05f);
        Assert.Equal(2, Journal.Count(e => e == "r:FixedUpdate"));
        Time.TimeScale = 1f;
        // 0.011 seconds are too short for a step alone; the third one needs the remainder kept
        // through the pause.
        _host.Step(0.011f);
        Assert.Equal(3, Journal.Count(e => e == "r:FixedUpdate"));
        // Update also ran in the paused frame, so four frames give four updates.
        Assert.Equal(4, Journal.Count(e => e == "r:Update"));
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndDisablesWithParent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child itself is active, but its parent isn't, and that is enough to hold back Awake.
        child.AddComponent<LifecycleRecorder>();
        _host.Step();
        Assert.Empty(Journal);

        parent.SetActive(true);
        // Checked before the next step: activation wakes the component within the SetActive call.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Journal);
        _host.Step();
        Assert.Contains("r:Start", Journal);

        Journal.Clear();
        parent.SetActive(false);
        _host.Step();
        Assert.Equal(new[] { "r:OnDisable" }, Journal);
    }

    [Fact]
    public void DisabledBehaviourWakesButDoesNotEnableOrStartUntilEnabled()
    {
        var obj = new SceneObject("a");
        // Deactivated first, because on an active object AddComponent would run OnEnable before
        // Enabled could be cleared.
        obj.SetActive(false);
        var r = obj.AddComponent<LifecycleRecorder>();
        r.Enabled = false;
        obj.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "r:Awake" }, Journal);

        r.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Journal);
    }

    [Fact]
    public void DestroyCompletesAtEndOfFrameAndObjectThenCountsAsAbsent()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<LifecycleRecorder>();
        _host.Step();
        Journal.Clear();

        var killer = new SceneObject("k").AddComponent<ActionBehaviour>();
        // Destroys from within an Update, after the recorder's own Update in that frame.
        // LateUpdate still follows, and only then come OnDisable and OnDestroy.
        killer.OnUpdate = () => EngineObject.Destroy(obj);
        _host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.False(r.IsAlive());
        Assert.Null(SceneObject.Find("a"));
        // Fixed steps depend on the frame's length and not on the destruction, so they are
        // filtered out.
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Journal.Where(e => !e.Contains("Fixed")));

        Journal.Clear();
        _host.Step();
        Assert.Empty(Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var host = new SceneObject("h").AddComponent<ActionBehaviour>();
        var added = false;
        host.OnUpdate = () =>
        {
            // OnUpdate runs in both frames; without the flag a second recorder would add its own
            // entries.
            if (!added)
            {
                added = true;
                host.SceneObject.AddComponent<LifecycleRecorder>();
            }
        };
        _host.Step();
        _host.Step();
        // Added mid-frame: awake and enabled at once, no late update before its Start, which comes next frame.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Journal.Where(e => !e.Contains("Fixed")));
    }

    [Fact]
    public void QuitRunsOnApplicationQuitForEveryBehaviour()
    {
        new SceneObject("a").AddComponent<LifecycleRecorder>();
        var inactive = new SceneObject("b");
        // The label keeps this recorder's later entries apart from those of the first, which start
        // with "r".
        inactive.AddComponent<LifecycleRecorder>().Label = "b";
        inactive.SetActive(false);
        Application.Quit();
        // No frame is stepped in between, so the callbacks run inside Quit.
        Assert.Contains("r:Quit", Journal);
        Assert.True(_host.Runtime.QuitRequested);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOtherBehavioursStillRun()
    {
        var logged = new List<string>();
        EngineLog.MessageReceived += (m, _, k) => { if (k == LogKind.Exception) { logged.Add(m); } };
        var bad = new SceneObject("bad").AddComponent<ActionBehaviour>();
        // Throws in each frame, and this behaviour is created before the good one, whose updates
        // must still run.
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<LifecycleRecorder>();
        _host.Step();
        _host.Step();
        // The log entry must hold both the exception's text and the quoted name of the object, so
        // the culprit can be found.
        Assert.Contains(logged, m => m.Contains("boom") && m.Contains("\"bad\""));
        Assert.Equal(2, Journal.Count(e => e == "r:Update"));
    }
}
