using System.Runtime.ExceptionServices;

namespace SimplePhysics;

/// <summary>
/// A fixed set of worker threads that run one range job at a time; <see cref="Run"/> returns once every batch is
/// done. The calling thread works too, so a run finishes even if no worker gets a core. Nothing is allocated per
/// run, which a task-based parallel loop cannot promise. A runtime's runner is its <see cref="SimplePhysicsWorkers"/>.
/// </summary>
internal sealed class SimplePhysicsJobRunner : IDisposable
{
    private readonly Thread[] _threads;
    // One wake signal per worker: a shared semaphore would wake them one after another through its lock.
    private readonly ManualResetEventSlim[] _wake;
    private readonly ManualResetEventSlim _allDone = new(false, spinCount: 200);

    private ISimplePhysicsRangeWork? _work;
    private int _total;
    private int _batchSize;
    private int _batchCount;
    private int _generation;
    // The run's generation in the high half and its next batch in the low half, claimed together so a worker that
    // wakes after its run ended can never take a batch of the next run with the old run's state.
    private long _cursor;
    private int _completed;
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

    public int WorkerCount => _threads.Length;

    /// <summary>Runs <paramref name="work"/> over [0, total) in batches and returns when every batch is done.</summary>
    public void Run(ISimplePhysicsRangeWork work, int total, int batchSize)
    {
        if (total <= 0)
        {
            return;
        }

        batchSize = Math.Max(1, batchSize);
        // Small jobs, a disposed runner or a nested call run inline: waking workers would cost more than the work.
        if (_threads.Length == 0 || total <= batchSize || _disposed || Interlocked.Exchange(ref _running, 1) == 1)
        {
            work.ExecuteRange(0, total);
            return;
        }

        try
        {
            // Close the last run before touching its state: a worker that woke late may still hold that run's
            // final cursor and would otherwise take it for an open batch of the new run.
            Interlocked.Exchange(ref _cursor, ((long)_generation << 32) | int.MaxValue);
            _work = work;
            _total = total;
            _batchSize = batchSize;
            _batchCount = (int)((total + (long)batchSize - 1) / batchSize);
            _failure = null;
            _completed = 0;
            _allDone.Reset();
            var generation = ++_generation;
            // Publishing the cursor releases the run's state above to every thread that reads it.
            Interlocked.Exchange(ref _cursor, (long)generation << 32);
            // Waking the workers from here measured faster than a wake-up tree, whose levels add up when the
            // workers sleep between frames. The caller takes batches too, so a run of few batches wakes fewer.
            var wakes = Math.Min(_wake.Length, _batchCount - 1);
            for (var i = 0; i < wakes; i++)
            {
                _wake[i].Set();
            }

            Drain(generation);
            _allDone.Wait();
            _work = null;
            if (_failure is { } failure)
            {
                ExceptionDispatchInfo.Capture(failure).Throw();
            }
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    private void Drain(int generation)
    {
        while (true)
        {
            var cursor = Interlocked.Read(ref _cursor);
            var batch = (int)(cursor & 0xFFFF_FFFF);
            var batchCount = _batchCount;
            if ((int)(cursor >> 32) != generation || batch >= batchCount)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref _cursor, cursor + 1, cursor) != cursor)
            {
                continue;
            }
            // Claimed: the run cannot end, nor its state change, before this batch is counted. The count read
            // before the claim belongs to this run; read after counting it could already be the next run's.
            var start = batch * (long)_batchSize;
            try
            {
                if (_failure is null)
                {
                    _work!.ExecuteRange((int)start, (int)Math.Min(start + _batchSize, _total));
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            finally
            {
                if (Interlocked.Increment(ref _completed) == batchCount)
                {
                    _allDone.Set();
                }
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
            {
                return;
            }

            var cursor = Interlocked.Read(ref _cursor);
            Drain((int)(cursor >> 32));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var wake in _wake)
        {
            wake.Set();
        }
    }
}
