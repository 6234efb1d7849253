using System.Collections;
using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// The frame loop. Each <see cref="Step"/>: input and time; the main-thread queue; fixed steps (fixed delta
/// accumulated from scaled time); pending Starts; Updates; sequences; LateUpdates; rendering; end-of-frame
/// sequences; deferred destroys and scene loads. One runtime exists at a time (<see cref="Current"/>).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly BehaviourList _updates = new(b => b.UpdateSlot, (b, i) => b.UpdateSlot = i);
    private readonly BehaviourList _lateUpdates = new(b => b.LateUpdateSlot, (b, i) => b.LateUpdateSlot = i);
    private readonly BehaviourList _fixedUpdates = new(b => b.FixedUpdateSlot, (b, i) => b.FixedUpdateSlot = i);
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startsNow = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly List<IFrameSystem> _systems = new();
    private double _fixedAccumulator;
    private bool _quitting;

    private EngineRuntime(IClock clock)
    {
        Clock = clock;
    }

    /// <summary>Raised when a new runtime was created, before anything runs in it (static state resets listen).</summary>
    public static event Action<EngineRuntime>? Created;

    public static EngineRuntime? Current { get; private set; }

    public IClock Clock { get; }

    public IFrameRenderer? Renderer { get; set; }

    public bool IsRunningFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    internal SequenceScheduler Sequences { get; } = new();

    public int UpdateCount => _updates.Count;

    /// <summary>Creates the runtime, replacing (and disposing) any earlier one.</summary>
    public static EngineRuntime Create(IClock? clock = null)
    {
        Current?.Dispose();
        var runtime = new EngineRuntime(clock ?? new SystemClock());
        Current = runtime;
        Time.Reset(runtime.Clock);
        MainThread.BindToCurrentThread();
        Created?.Invoke(runtime);
        return runtime;
    }

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Starts a sequence no behaviour owns (engine services, tests); it runs until it ends or is stopped.</summary>
    public Sequence StartSequence(IEnumerator routine) => Sequences.StartUnowned(routine);

    /// <summary>Runs one frame whose real duration was <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame cannot last a negative time.");
        }

        IsRunningFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].BeginFrame();
            }

            MainThread.Drain();
            RunFixedSteps();
            RunPendingStarts();
            _updates.Walk(FrameStep.Update);
            Sequences.RunFrameWaits();
            _lateUpdates.Walk(FrameStep.LateUpdate);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].BeforeRender();
            }

            RenderFrame();
            Sequences.RunEndOfFrame();
            RunDeferredDestroys();
            SceneManager.ProcessPendingLoads();
            RunDeferredDestroys();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].EndFrame();
            }
        }
        finally
        {
            IsRunningFrame = false;
            Time.EndFrame();
        }
    }

    /// <summary>Asks the loop to stop after this frame; behaviours get OnApplicationQuit first.</summary>
    public void RequestQuit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        QuitRequested = true;
        Application.NotifyQuitting();
        foreach (var b in AllBehaviours())
        {
            b.RunApplicationQuit();
        }
    }

    public void Dispose()
    {
        if (Current != this)
        {
            return;
        }

        SceneManager.Reset();
        Sequences.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _fixedUpdates.Clear();
        _pendingStarts.Clear();
        _pendingDestroys.Clear();
        foreach (var s in _systems.OfType<IDisposable>())
        {
            s.Dispose();
        }

        _systems.Clear();
        MainThread.Reset();
        Current = null;
    }

    internal void Register(Behaviour b)
    {
        if (b.Methods.HasUpdate)
        {
            _updates.Add(b);
        }

        if (b.Methods.HasLateUpdate)
        {
            _lateUpdates.Add(b);
        }

        if (b.Methods.HasFixedUpdate)
        {
            _fixedUpdates.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _fixedUpdates.Remove(b);
    }

    internal void QueueStart(Behaviour b) => _pendingStarts.Add(b);

    internal void ScheduleDestroy(EngineObject obj) => _pendingDestroys.Add(obj);

    private void RunFixedSteps()
    {
        var frameDelta = Time.DeltaTime;
        _fixedAccumulator += frameDelta;
        var step = Time.FixedDeltaTime;
        while (_fixedAccumulator >= step && step > 0)
        {
            _fixedAccumulator -= step;
            Time.FixedTimeAsDouble += step;
            Time.SetFixedDelta(true, frameDelta);
            _fixedUpdates.Walk(FrameStep.FixedUpdate);
            Sequences.RunFixedStep();
            Time.SetFixedDelta(false, frameDelta);
        }
    }

    private void RunPendingStarts()
    {
        // Starts queued by a Start (objects created there) run in this same pass.
        while (_pendingStarts.Count > 0)
        {
            _startsNow.Clear();
            _startsNow.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startsNow)
            {
                b.RunStart();
            }
        }

        _startsNow.Clear();
    }

    private void RenderFrame()
    {
        if (Renderer is null)
        {
            return;
        }

        try
        {
            Renderer.Render();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "Rendering");
        }
    }

    private void RunDeferredDestroys()
    {
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var obj in batch)
            {
                obj.IsDestroyPending = false;
                if (!obj.IsDestroyed)
                {
                    obj.DestroyNow();
                }
            }
        }
    }

    private static IEnumerable<Behaviour> AllBehaviours()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                {
                    yield return b;
                }
            }
        }
    }
}
