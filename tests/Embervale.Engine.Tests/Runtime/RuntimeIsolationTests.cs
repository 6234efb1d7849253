/*
 * Runs two headless hosts side by side and checks that the static entry points act on the runtime
 * that is current. Entering a host with Enter makes its runtime current until the scope is
 * disposed, while Step and StepFrames are called on a host directly. The tests interleave both,
 * then compare time, scenes, settings, input, queued work, logs and updates between the two.
 */
using Embervale.Engine.Input;
using Embervale.Engine.Tests.Core;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.Tests.Runtime;

/// <summary>Two runtimes in one process, as parallel tests and restarts have them: nothing of one leaks into the other.</summary>
public sealed class RuntimeIsolationTests : IDisposable
{
    private readonly HeadlessHost _a = HeadlessHost.Start();
    private readonly HeadlessHost _b = HeadlessHost.Start();

    /// <summary>
    /// The finally block disposes the second host even if the first one throws. One test has
    /// already disposed _a by then, so disposing a host twice must be harmless.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _a.Dispose();
        }
        finally
        {
            _b.Dispose();
        }
    }

    [Fact]
    public void SideBySideRuntimesKeepTheirOwnTimeScenesSettingsInputAndQuitting()
    {
        var keys = new SimulatedInput();
        keys.SetKey(KeyCode.Space, held: true);
        using (_a.Enter())
        {
            new SceneObject("only in a");
            PersistentSettings.SetString("who", "a");
            InputService.Current.Source = keys;
        }

        using (_b.Enter())
        {
            new SceneObject("only in b");
        }

        // The frame counts and lengths differ on purpose: a reaches 3 frames and 3 x 0.1 = 0.3 s,
        // b 1 frame and 0.5 s, so a shared clock would show up in either check.
        _a.StepFrames(3, 0.1f);
        _b.Step(0.5f);

        using (_a.Enter())
        {
            Assert.Equal(3, Time.FrameCount);
            Assert.Equal(0.3f, Time.UnscaledTime, 4);
            Assert.Equal(["only in a"], SceneManager.ActiveScene!.RootObjects.Select(o => o.Name));
            Assert.True(InputService.Current.GetKey(KeyCode.Space));
            Assert.Equal("a", PersistentSettings.GetString("who"));
            Application.Quit();
            Assert.True(Application.IsQuitting);
        }

        using (_b.Enter())
        {
            Assert.Equal(1, Time.FrameCount);
            Assert.Equal(0.5f, Time.UnscaledTime, 4);
            Assert.Null(SceneObject.Find("only in a"));
            Assert.NotNull(SceneObject.Find("only in b"));
            Assert.False(InputService.Current.GetKey(KeyCode.Space));
            Assert.False(PersistentSettings.HasKey("who"));
            Assert.False(Application.IsQuitting);
        }

        // The test never calls Save, so a's file has to be written by the runtime itself. Nothing
        // was set in b, which therefore has no file.
        Assert.True(File.Exists(Path.Combine(_a.DataFolder, PersistentSettingsStore.FileName)));
        Assert.False(File.Exists(Path.Combine(_b.DataFolder, PersistentSettingsStore.FileName)));
    }

    [Fact]
    public void WorkerThreadsPostToTheQueueAndLogOfTheRuntimeThatStartedThem()
    {
        var ranOn = new List<string>();
        var logA = new List<string>();
        var logB = new List<string>();
        Thread worker;
        using var pooledDone = new ManualResetEventSlim();
        using (_a.Enter())
        {
            EngineLog.MessageReceived += (m, _, _) => logA.Add(m);
            worker = new Thread(() =>
            {
                MainThread.Post(() => ranOn.Add("a"));
                EngineLog.Info("from a's thread");
            });
            // A thread captures the execution context when it is started, so Start must run inside
            // the scope for the worker to belong to a.
            worker.Start();
        }

        using (_b.Enter())
        {
            EngineLog.MessageReceived += (m, _, _) => logB.Add(m);
            // Queuing a work item captures the context as well, so the pool thread acts for b
            // although it was not created here.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                MainThread.Post(() => ranOn.Add("b"));
                EngineLog.Info("from b's pool thread");
                // Signalled last, so a successful wait means that both the post and the log call
                // have finished.
                pooledDone.Set();
            });
        }

        worker.Join();
        Assert.True(pooledDone.Wait(TimeSpan.FromSeconds(30)));
        // Posted work stays queued until its own runtime steps, so one action is pending on each
        // side here.
        Assert.Equal(1, _a.Runtime.MainThread.PendingCount);
        Assert.Equal(1, _b.Runtime.MainThread.PendingCount);

        _a.Step();
        Assert.Equal(["a"], ranOn);
        _b.Step();
        Assert.Equal(["a", "b"], ranOn);
        Assert.Equal(["from a's thread"], logA);
        Assert.Equal(["from b's pool thread"], logB);
    }

    [Fact]
    public void AThreadOutsideEveryRuntimeLogsToTheConsoleWithoutReachingAnyRuntime()
    {
        var heard = new List<string>();
        using (_a.Enter())
        {
            EngineLog.MessageReceived += (m, _, _) => heard.Add(m);
        }

        Thread stray;
        // Suppressing the flow keeps the new thread from inheriting the test's context, which
        // leaves it with no current runtime.
        using (ExecutionContext.SuppressFlow())
        {
            stray = new Thread(() => EngineLog.Warning("nobody's"));
            stray.Start();
        }

        stray.Join();
        Assert.Empty(heard);
    }

    [Fact]
    public void AnObjectEnabledWhileAnotherRuntimeIsCurrentStillUpdatesInItsOwn()
    {
        var updates = 0;
        SceneObject obj;
        using (_a.Enter())
        {
            obj = new SceneObject("a's");
            // Deactivated before the component is added, so the behaviour is first enabled by the
            // SetActive(true) call made under b.
            obj.SetActive(false);
            obj.AddComponent<ActionBehaviour>().OnUpdate = () => updates++;
        }

        Assert.Same(_a.Runtime, obj.Runtime);
        using (_b.Enter())
        {
            obj.SetActive(true);
        }

        _b.Step();
        Assert.Equal(0, updates);
        _a.Step();
        Assert.Equal(1, updates);
        // Registering the behaviour with the current runtime instead of the object's own would
        // leave it counted here.
        Assert.Equal(0, _b.Runtime.UpdateCount);
    }

    [Fact]
    public void DisposingOneRuntimeLeavesTheOtherRunning()
    {
        var updatesB = 0;
        var destroyedA = new SceneObject[1];
        using (_a.Enter())
        {
            destroyedA[0] = new SceneObject("a's");
        }

        using (_b.Enter())
        {
            new SceneObject("b's").AddComponent<ActionBehaviour>().OnUpdate = () => updatesB++;
            PersistentSettings.SetInt("kept", 1);
            // Disposed while b is entered: tearing a down must not change which runtime is
            // current.
            _a.Dispose();
            Assert.Same(_b.Runtime, EngineRuntime.Current);
        }

        Assert.True(_a.Runtime.IsDisposed);
        Assert.True(destroyedA[0].IsDestroyed);
        Assert.False(Directory.Exists(_a.DataFolder));

        _b.StepFrames(2);
        Assert.Equal(2, updatesB);
        using (_b.Enter())
        {
            Assert.NotNull(SceneObject.Find("b's"));
            Assert.Equal(1, PersistentSettings.GetInt("kept"));
        }

        Assert.True(File.Exists(Path.Combine(_b.DataFolder, PersistentSettingsStore.FileName)));
    }
}
