/*
 * Starts a development server in this process on a temporary database and posts batches of signed
 * login forms to it over HTTP. Both benchmarks go through the same batch method and send the same
 * form, so only the server's handling of the path differs.
 */
using BenchmarkDotNet.Attributes;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Signing;
using Embervale.DevServer;

namespace Embervale.Bench.DevServer;

/// <summary>
/// One operation is one request of a batch of 32 sent at once: signed guest logins against the same server
/// answering a fixed text after reading the same form (the baseline).
/// </summary>
[MemoryDiagnoser]
public class LoginBenchmarks
{
    private const int Concurrency = 32;
    private DevServerHost _server = null!;
    private HttpClient _http = null!;
    private string _key = "";
    private string _database = "";
    /// <summary>
    /// Shared by all concurrent posts and carried over from batch to batch.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var config = DevelopmentConfig.Load();
        _key = config.VerifyKey;
        _database = Path.Combine(Path.GetTempPath(), $"embervale-bench-{Guid.NewGuid():N}.db");
        // Port 0 lets the system pick a free port; the client reads the actual address from the
        // started server.
        _server = DevServerHost.StartAsync(new DevServerOptions { Port = 0, DatabasePath = _database, Config = config, MapStaticBaseline = true })
            .GetAwaiter().GetResult();
        // One connection per request of a batch, so none waits for another's connection.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = _server.BaseAddress };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        // The server is stopped before its database files are deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var file in new[] { _database, _database + "-wal", _database + "-shm" })
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Concurrency)]
    public Task StaticAnswer() => Batch("/bench/static");

    [Benchmark(OperationsPerInvoke = Concurrency)]
    public Task SignedGuestLogin() => Batch("/login");

    private Task Batch(string path) => Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => PostAsync(path)));

    private async Task PostAsync(string path)
    {
        // Interlocked because posts of a batch can overlap. The ids cycle through 2,000 devices:
        // bench-1 to bench-1999, then bench-0.
        var device = "bench-" + (Interlocked.Increment(ref _next) % 2000);
        var form = new List<KeyValuePair<string, string>>
        {
            new("version", "1.0.0.0"), new("opId", "2"), new("device", device), new("loginType", "1"),
            new("bundle", "1"), new("country", "US"), new("loginId", device),
        };
        // Signing comes before the content is built, since FormUrlEncodedContent encodes the
        // fields in its constructor.
        RequestSigner.AddSign(form, _key);
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(form));
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsStringAsync();
    }
}
