using System.Runtime.ExceptionServices;

namespace SimplePhysics;

/// <summary>
/// A fixed set of worker threads that run one range job at a time and are joined before <see cref="Run"/> returns.
/// The calling thread works too. Nothing is allocated per run, which a task-based parallel loop cannot promise.
/// </summary>
internal sealed class SimplePhysicsJobRunner : IDisposable
{
    private static SimplePhysicsJobRunner? _shared;

    private readonly Thread[] _threads;
    // One wake signal per worker: a shared semaphore would wake them one after another through its lock.
    private readonly ManualResetEventSlim[] _wake;
    private readonly ManualResetEventSlim _allDone = new(false, spinCount: 200);

    private ISimplePhysicsRangeWork? _work;
    private int _total;
    private int _batchSize;
    private int _nextBatch;
    private int _wakeUpsLeft;
    private int _running;
    private volatile bool _disposed;
    private Exception? _failure;

    public SimplePhysicsJobRunner(int workerCount)
    {
        _threads = new Thread[Math.Max(0, workerCount)];
        _wake = new ManualResetEventSlim[_threads.Length];
        for (var i = 0; i < _threads.Length; i++)
        {
            var index = i;
            _wake[i] = new ManualResetEventSlim(false, spinCount: 200);
            _threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = "SimplePhysics worker " + i };
            _threads[i].Start();
        }
    }

    /// <summary>The process-wide runner, one worker per extra core; created on first use.</summary>
    public static SimplePhysicsJobRunner Shared =>
        _shared ??= new SimplePhysicsJobRunner(Math.Min(Environment.ProcessorCount - 1, 31));

    public int WorkerCount => _threads.Length;

    /// <summary>Runs <paramref name="work"/> over [0, total) in batches and returns when every batch is done.</summary>
    public void Run(ISimplePhysicsRangeWork work, int total, int batchSize)
    {
        if (total <= 0)
            return;
        batchSize = Math.Max(1, batchSize);
        // Small jobs, a disposed runner or a nested call run inline: waking workers would cost more than the work.
        if (_threads.Length == 0 || total <= batchSize || _disposed || Interlocked.Exchange(ref _running, 1) == 1)
        {
            work.ExecuteRange(0, total);
            return;
        }

        try
        {
            _work = work;
            _total = total;
            _batchSize = batchSize;
            _failure = null;
            _allDone.Reset();
            Volatile.Write(ref _wakeUpsLeft, _threads.Length);
            Interlocked.Exchange(ref _nextBatch, 0);
            foreach (var wake in _wake)
                wake.Set();
            Drain();
            // Every worker must be back before the next run, so none can wander into it with stale state.
            _allDone.Wait();
            _work = null;
            if (_failure is { } failure)
                ExceptionDispatchInfo.Capture(failure).Throw();
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    private void Drain()
    {
        var work = _work!;
        var total = _total;
        var size = _batchSize;
        while (true)
        {
            var start = (Interlocked.Increment(ref _nextBatch) - 1) * (long)size;
            if (start >= total)
                return;
            try
            {
                work.ExecuteRange((int)start, (int)Math.Min(start + size, total));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
                // Let the other threads stop early; the caller gets the first failure.
                Interlocked.Exchange(ref _nextBatch, int.MaxValue / 2);
                return;
            }
        }
    }

    private void WorkerLoop(int index)
    {
        var wake = _wake[index];
        while (true)
        {
            wake.Wait();
            wake.Reset();
            if (_disposed)
                return;
            Drain();
            if (Interlocked.Decrement(ref _wakeUpsLeft) == 0)
                _allDone.Set();
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var wake in _wake)
            wake.Set();
        if (ReferenceEquals(_shared, this))
            _shared = null;
    }
}
