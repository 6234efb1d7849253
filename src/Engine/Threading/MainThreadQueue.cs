using System.Collections.Concurrent;

namespace Embervale.Engine;

/// <summary>
/// One runtime's main-thread queue: work finished on other threads (HTTP, files, encoders, jobs) posts its
/// completion here and the frame loop runs it early in the next frame, so game code is only ever called on the
/// main thread. After the runtime is gone, late posts run on the thread pool instead of waiting for ever.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly MainThreadSynchronizationContext _context;
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private volatile bool _closed;

    public MainThreadQueue()
    {
        _context = new MainThreadSynchronizationContext(this);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_closed)
        {
            ThreadPool.QueueUserWorkItem(static a => RunLogged(a), action, preferLocal: false);
            return;
        }

        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; work queued while draining waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            RunLogged(action);
        }
    }

    /// <summary>
    /// Makes the calling thread the main thread for good and sends its await continuations through this queue: a
    /// program whose main thread only ever runs the game calls this once. Tests do not, so their own awaits keep
    /// the test framework's context.
    /// </summary>
    public void InstallOnCurrentThread()
    {
        BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>The thread that steps the runtime is its main thread; a test may step from another one later.</summary>
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// For the length of a frame, awaits in game code resume through this queue; the caller's own context comes
    /// back after the frame.
    /// </summary>
    internal SynchronizationContext? EnterFrame()
    {
        BindToCurrentThread();
        var previous = SynchronizationContext.Current;
        if (!ReferenceEquals(previous, _context))
        {
            SynchronizationContext.SetSynchronizationContext(_context);
        }

        return previous;
    }

    internal void ExitFrame(SynchronizationContext? previous)
    {
        if (!ReferenceEquals(previous, _context))
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void Close()
    {
        _closed = true;
        _queue.Clear();
        if (ReferenceEquals(SynchronizationContext.Current, _context))
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    private static void RunLogged(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "Main-thread callback");
        }
    }
}
