using BenchmarkDotNet.Attributes;
using Embervale.Client.Services;

namespace Embervale.Bench.Services;

/// <summary>
/// One analytics event with three parameters logged on the calling (main) thread: written as JSON and appended to
/// the durable queue's file, against appending three pairs to a pre-sized list. The queue's worker is not started,
/// so only the main thread's work is measured; each iteration starts from a fresh queue file so the file stays small.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Invocations)]
public class AnalyticsLoggingBenchmark
{
    private const int Invocations = 100_000;
    private readonly List<KeyValuePair<string, string>> _pairs = new(3);
    private string _folder = "";
    private AnalyticsRecorder? _recorder;

    [GlobalSetup]
    public void GlobalSetup() => _folder = Directory.CreateTempSubdirectory("embervale-analytics-bench-").FullName;

    [IterationSetup]
    public void IterationSetup()
    {
        _recorder?.Dispose();
        var path = Path.Combine(_folder, "analytics.queue");
        File.Delete(path);
        _recorder = new AnalyticsRecorder(DurableQueue.Open(path, new NeverSent()));
        Log(); // the writer's and the queue's buffers reach their size before measuring
    }

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        _recorder?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ThreePairsIntoAPreSizedList()
    {
        _pairs.Clear();
        _pairs.Add(new KeyValuePair<string, string>("level", "3"));
        _pairs.Add(new KeyValuePair<string, string>("where", "shop"));
        _pairs.Add(new KeyValuePair<string, string>("ratio", "0.5"));
        return _pairs.Count;
    }

    [Benchmark]
    public bool EventWithThreeParameters() => Log();

    private bool Log()
    {
        var analytics = _recorder!;
        analytics.BeginEvent("ui_interact");
        analytics.AddParameter("level", 3L);
        analytics.AddParameter("where", "shop");
        analytics.AddParameter("ratio", 0.5);
        return analytics.EndEvent();
    }

    private sealed class NeverSent : IQueueTransport
    {
        public Task<QueueSendResult> SendAsync(IReadOnlyList<ReadOnlyMemory<byte>> records, CancellationToken cancellationToken) =>
            Task.FromResult(QueueSendResult.Failed);
    }
}
