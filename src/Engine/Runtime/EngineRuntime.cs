using System.Collections;
using System.Diagnostics;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// The frame loop. Each <see cref="Step"/>: input and time; the main-thread queue; fixed steps (fixed delta
/// accumulated from scaled time); pending Starts; Updates; sequences; LateUpdates; rendering; end-of-frame
/// sequences; deferred destroys and scene loads.
/// <para>
/// The runtime owns its systems (time, the main-thread queue, the log, scenes, input, UI, tweening, platform
/// services and whatever a game adds) in one table, reached with <see cref="GetOrAddSystem{T}"/>. The static
/// facades (<c>Time</c>, <c>Input</c>, <c>SceneManager</c>, <c>Application</c>) forward to <see cref="Current"/>,
/// the runtime of the calling flow: several runtimes can live side by side (tests in parallel), each with its own
/// state. The frame loop itself uses the runtime's own fields, never the facades.
/// </para>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly BehaviourList _updates = new(b => b.UpdateSlot, (b, i) => b.UpdateSlot = i);
    private readonly BehaviourList _lateUpdates = new(b => b.LateUpdateSlot, (b, i) => b.LateUpdateSlot = i);
    private readonly BehaviourList _fixedUpdates = new(b => b.FixedUpdateSlot, (b, i) => b.FixedUpdateSlot = i);
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startsNow = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private static readonly AsyncLocal<EngineRuntime?> CurrentOfFlow = new();

    private readonly List<IFrameSystem> _systems = new();
    private readonly List<object> _owned = new();
    private object?[] _slots = new object?[Math.Max(32, SystemSlot.Count)];
    private readonly FrameTimings _timings;
    private double _fixedAccumulator;
    private bool _quitting;
    private bool _disposed;

    private EngineRuntime(IClock clock)
    {
        Clock = clock;
        Time = new FrameTime(clock);
        MainThread = new MainThreadQueue();
        Log = new RuntimeLog();
        Scenes = new SceneSystem(this);
        Sequences = new SequenceScheduler(this);
        // Made before anything else, so every texture and mesh is counted and every frame timed (textures may be made off the main thread).
        _timings = AddSystem(new FrameTimings());
        AddSystem(new GraphicsMemory());
    }

    /// <summary>The runtime of the calling flow (thread or asynchronous call chain), or null outside any.</summary>
    public static EngineRuntime? Current => CurrentOfFlow.Value;

    public IClock Clock { get; }

    public FrameTime Time { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>The runtime's log (sinks and listeners); closed last when the runtime is disposed.</summary>
    public RuntimeLog Log { get; }

    public SceneSystem Scenes { get; }

    public bool IsDisposed => _disposed;

    public IFrameRenderer? Renderer { get; set; }

    public bool IsRunningFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    internal SequenceScheduler Sequences { get; }

    public int UpdateCount => _updates.Count;

    /// <summary>Creates a runtime and makes it current for the calling flow (other runtimes are left alone).</summary>
    public static EngineRuntime Create(IClock? clock = null)
    {
        var runtime = new EngineRuntime(clock ?? new SystemClock());
        CurrentOfFlow.Value = runtime;
        runtime.MainThread.BindToCurrentThread();
        return runtime;
    }

    /// <summary>The current runtime, or a clear failure naming what needed one.</summary>
    public static EngineRuntime Require(string what) =>
        CurrentOfFlow.Value ?? throw new InvalidOperationException($"{what} needs a running engine (EngineRuntime.Create or a host) on this thread or call chain.");

    /// <summary>Makes this runtime current for the calling flow until the scope is disposed.</summary>
    public RuntimeScope Enter()
    {
        var previous = CurrentOfFlow.Value;
        CurrentOfFlow.Value = this;
        return new RuntimeScope(previous);
    }

    internal static void SetCurrent(EngineRuntime? runtime) => CurrentOfFlow.Value = runtime;

    /// <summary>
    /// Points the runtime's platform services at <paramref name="dataFolder"/> (created when missing):
    /// <c>Application.DataPath</c>, the persistent settings read from its settings file and written at the end of
    /// every frame, and the device facts (whose identifier is kept there).
    /// </summary>
    public void UseDataFolder(string dataFolder)
    {
        using var scope = Enter();
        var application = GetOrAddSystem<ApplicationServices>();
        application.DataPath = dataFolder;
        application.ForgetDeviceInfo();
        GetOrAddSystem<PersistentSettingsStore>().Load(application.DataPath);
        GetOrAddSystem<PersistentSettingsFlusher>();
    }

    /// <summary>The runtime's system of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrAddSystem<T>() where T : class, new()
    {
        var index = SystemSlot<T>.Index;
        var slots = _slots;
        if (index < slots.Length && slots[index] is T existing)
        {
            return existing;
        }

        return AddSystem(new T());
    }

    /// <summary>The runtime's system of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? GetSystem<T>() where T : class
    {
        var index = SystemSlot<T>.Index;
        var slots = _slots;
        return index < slots.Length ? slots[index] as T : null;
    }

    /// <summary>
    /// Adds <paramref name="system"/> as the runtime's <typeparamref name="T"/>, replacing an earlier one. A frame
    /// system takes part in every frame; a disposable one is disposed with the runtime.
    /// </summary>
    public T AddSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        var index = SystemSlot<T>.Index;
        if (index >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        }

        if (_slots[index] is { } earlier && !ReferenceEquals(earlier, system))
        {
            Forget(earlier);
        }

        _slots[index] = system;
        var joined = !_owned.Contains(system);
        if (joined)
        {
            _owned.Add(system);
        }

        if (system is IFrameSystem frameSystem && !_systems.Contains(frameSystem))
        {
            _systems.Add(frameSystem);
        }

        if (joined && system is IRuntimeSystem runtimeSystem)
        {
            runtimeSystem.Added(this);
        }

        return system;
    }

    /// <summary>Takes a frame system out of the frame (a system held in a slot stays there).</summary>
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    /// <summary>Starts a sequence no behaviour owns (engine services, tests); it runs until it ends or is stopped.</summary>
    public Sequence StartSequence(IEnumerator routine) => Sequences.StartUnowned(routine);

    /// <summary>Runs one frame whose real duration was <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame cannot last a negative time.");
        }

        using var scope = Enter();
        var callerContext = MainThread.EnterFrame();
        IsRunningFrame = true;
        var frameStart = Stopwatch.GetTimestamp();
        try
        {
            Time.BeginFrame(unscaledDelta);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].BeginFrame();
            }

            MainThread.Drain();
            var mark = Stopwatch.GetTimestamp();
            RunFixedSteps();
            mark = _timings.Lap(FrameTimings.FixedUpdate, mark);
            RunPendingStarts();
            _updates.Walk(FrameStep.Update);
            Sequences.RunFrameWaits();
            mark = _timings.Lap(FrameTimings.Update, mark);
            _lateUpdates.Walk(FrameStep.LateUpdate);
            _timings.Lap(FrameTimings.LateUpdate, mark);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].BeforeRender();
            }

            mark = Stopwatch.GetTimestamp();
            RenderFrame();
            _timings.Lap(FrameTimings.Rendering, mark);
            Sequences.RunEndOfFrame();
            RunDeferredDestroys();
            Scenes.ProcessPendingLoads();
            RunDeferredDestroys();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].EndFrame();
            }

            _timings.Lap(FrameTimings.Frame, frameStart);
        }
        finally
        {
            IsRunningFrame = false;
            Time.EndFrame();
            MainThread.ExitFrame(callerContext);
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
        GetOrAddSystem<ApplicationServices>().NotifyQuitting();
        foreach (var b in AllBehaviours())
        {
            b.RunApplicationQuit();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var previous = Current;
        SetCurrent(this);
        try
        {
            RunLogged(Scenes.Clear, "Unloading the scenes");
            Sequences.Clear();
            _updates.Clear();
            _lateUpdates.Clear();
            _fixedUpdates.Clear();
            _pendingStarts.Clear();
            _pendingDestroys.Clear();
            // Systems go in the reverse order they came, so a later one may still use an earlier one while it closes.
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                DisposeLogged(_owned[i]);
            }
        }
        finally
        {
            _owned.Clear();
            _systems.Clear();
            Array.Clear(_slots);
            MainThread.Close();
            Log.Dispose();
            SetCurrent(previous == this ? null : previous);
        }
    }

    private static void RunLogged(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, what);
        }
    }

    private void Forget(object system)
    {
        _owned.Remove(system);
        if (system is IFrameSystem frameSystem)
        {
            _systems.Remove(frameSystem);
        }
    }

    private static void DisposeLogged(object system)
    {
        if (system is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "Closing " + system.GetType().Name);
        }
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
        var step = Time.FixedDeltaTime;
        // A frame catches up on at most the maximum delta (and always on one whole step): the excess is dropped.
        _fixedAccumulator = Math.Min(_fixedAccumulator + frameDelta, Math.Max(Time.MaximumDeltaTime, step));
        while (_fixedAccumulator >= step)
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

    private IEnumerable<Behaviour> AllBehaviours()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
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
