/*
 * Checks the coroutine-like sequences that a behaviour starts from an IEnumerator, and the queue
 * that carries work to the main thread. Each test starts sequences on an owner, steps the host a
 * known number of frames and compares the entries in _log or the frame of resumption. Between them
 * they cover the kinds of wait, nesting, stopping with the owner and exceptions.
 */
using System.Collections;
using Embervale.Engine;
using Embervale.Engine.Tests.Core;

namespace Embervale.Engine.Tests.Sequences;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private ActionBehaviour Owner() => new SceneObject("owner").AddComponent<ActionBehaviour>();

    [Fact]
    public void RunsToFirstWaitAtOnceThenOncePerFrame()
    {
        var owner = Owner();
        owner.StartSequence(Steps());
        // StartSequence runs the body up to its first yield before returning, so "0" is logged
        // without a step.
        Assert.Equal(new[] { "0" }, _log);
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "0", "1", "2" }, _log);

        IEnumerator Steps()
        {
            _log.Add("0");
            yield return null;
            _log.Add("1");
            yield return null;
            _log.Add("2");
        }
    }

    /// <summary>
    /// The number is the zero-based index of the step that resumes the sequence, or -1 if none of
    /// 60 does. With steps of 1/60 s, a 0.5 s wait is due on the 30th step, hence 29.
    /// </summary>
    public static TheoryData<string, object, int, Action<HeadlessHost>?> WaitCases => new()
    {
        { "scaled seconds", new WaitForSeconds(0.5f), 29, null },
        { "scaled seconds paused", new WaitForSeconds(0.5f), -1, _ => Time.TimeScale = 0f },
        { "real seconds ignore the time scale", new WaitForSecondsRealtime(0.5f), 29, _ => Time.TimeScale = 0f },
        { "end of frame", WaitForEndOfFrame.Instance, 0, null },
        { "fixed step", WaitForFixedStep.Instance, 1, null },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitKindResumesWhenDue(string name, object wait, int framesUntilResume, Action<HeadlessHost>? setup)
    {
        _ = name;
        // Runs before the sequence starts, so a changed time scale applies to the whole wait.
        setup?.Invoke(_host);
        var resumed = -1;
        var frame = 0;
        Owner().StartSequence(Wait());
        // The counter is declared outside the loop because Wait reads it while Step is running,
        // before the increment. The limit of 60 ends the case that never resumes.
        for (frame = 0; frame < 60 && resumed < 0; frame++)
        {
            _host.Step(1f / 60f);
        }

        Assert.Equal(framesUntilResume, resumed);

        IEnumerator Wait()
        {
            yield return wait;
            resumed = frame;
        }
    }

    [Fact]
    public void WaitsForConditionsAwaitablesTasksAndOtherSequences()
    {
        var flag = false;
        var tcs = new TaskCompletionSource();
        var owner = Owner();
        var inner = owner.StartSequence(Inner());
        owner.StartSequence(Outer());
        _host.StepFrames(3);
        Assert.Equal(new[] { "inner-start" }, _log);
        flag = true;
        _host.Step();
        Assert.Equal(new[] { "inner-start", "condition" }, _log);
        // Three frames leave room for the chain that follows: the task wait resumes, Nested passes
        // its own yield, and Outer wakes once inner is done.
        tcs.SetResult();
        _host.StepFrames(3);
        Assert.Equal(new[] { "inner-start", "condition", "task", "inner-end", "outer" }, _log);

        IEnumerator Inner()
        {
            _log.Add("inner-start");
            yield return new WaitUntil(() => flag);
            _log.Add("condition");
            yield return tcs.Task;
            _log.Add("task");
            // A yielded enumerator runs as part of this sequence, so inner is not done until
            // "inner-end" has been logged.
            yield return Nested();
        }

        IEnumerator Nested()
        {
            yield return null;
            _log.Add("inner-end");
        }

        IEnumerator Outer()
        {
            yield return inner;
            _log.Add("outer");
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void StopsWithItsOwner(string how)
    {
        var owner = Owner();
        var sequence = owner.StartSequence(Forever());
        _host.Step();
        // Two ticks by now, one from the start and one from the step; any later tick means the
        // sequence outlived its owner.
        var before = _log.Count;
        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(owner.SceneObject); break;
            default: owner.StopSequence(sequence); break;
        }

        _host.StepFrames(3);
        Assert.Equal(before, _log.Count);
        Assert.True(sequence.IsDone);

        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void ExceptionEndsOnlyThatSequence()
    {
        var owner = Owner();
        var bad = owner.StartSequence(Bad());
        var good = owner.StartSequence(Good());
        _host.StepFrames(2);
        Assert.True(bad.IsDone);
        // The exception is stored on the sequence instead of being thrown out of the step.
        Assert.IsType<InvalidOperationException>(bad.Error);
        // Bad throws in the first frame, so the second "good" entry shows that its neighbour kept
        // running.
        Assert.Equal(2, _log.Count);

        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        IEnumerator Good()
        {
            while (true)
            {
                yield return null;
                _log.Add("good");
            }
        }
    }

    [Fact]
    public void MainThreadQueueRunsPostedWorkNextFrameOnTheMainThread()
    {
        var ranOnMain = false;
        // IsMainThread is read inside the posted action, so it reports the thread that drains the
        // queue, not the worker.
        var worker = new Thread(() => MainThread.Post(() => ranOnMain = MainThread.IsMainThread));
        worker.Start();
        worker.Join();
        Assert.False(ranOnMain);
        _host.Step();
        Assert.True(ranOnMain);
    }
}
