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
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private volatile bool _closed;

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

    /// <summary>The thread that steps the runtime is its main thread; a test may step from another one later.</summary>
    internal void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current is not MainThreadSynchronizationContext { Queue: var q } || q != this)
        {
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(this));
        }
    }

    internal void Close()
    {
        _closed = true;
        _queue.Clear();
        if (SynchronizationContext.Current is MainThreadSynchronizationContext { Queue: var q } && q == this)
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
