/*
 * Runs a closed-loop load test: each client sends its next request only once the previous answer
 * is read, so the client count caps the requests in flight. One server and one HTTP client serve a
 * short warm-up of both paths and then the two measured cases, whose throughput, latency
 * percentiles and errors are printed as a table. The process result reflects the errors of the
 * measured cases.
 */
using System.Diagnostics;
using System.Globalization;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Signing;
using Embervale.DevServer;

namespace Embervale.Bench.DevServer;

/// <summary>
/// Sustained load on the development server: signed guest logins from concurrent clients, against the same
/// server answering a fixed text after reading the same form ("/bench/static"), measured in the same run.
/// Run with: bench/run --login [--clients 32] [--seconds 10] [--devices 2000]
/// </summary>
public static class LoginLoad
{
    public static int Run(string[] args)
    {
        var clients = IntOption(args, "--clients", 32);
        var seconds = IntOption(args, "--seconds", 10);
        var devices = IntOption(args, "--devices", 2000);
        return RunAsync(clients, TimeSpan.FromSeconds(seconds), devices).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, TimeSpan duration, int devices)
    {
        var config = DevelopmentConfig.Load();
        var database = Path.Combine(Path.GetTempPath(), $"embervale-bench-{Guid.NewGuid():N}.db");
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = database,
            Config = config,
            MapStaticBaseline = true,
        });
        // The connection limit equals the client count, so latencies do not include waiting for a
        // pooled connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = server.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        Console.WriteLine($"Development server load: {clients} concurrent clients, {duration.TotalSeconds:0} s per case, {devices} devices, {Environment.ProcessorCount} cores");

        // Two seconds on each path as warm-up, with the results dropped, so start-up costs such as
        // JIT compilation and opening connections stay out of the figures below.
        await MeasureAsync(http, "/bench/static", config.VerifyKey, clients, TimeSpan.FromSeconds(2), devices);
        await MeasureAsync(http, "/login", config.VerifyKey, clients, TimeSpan.FromSeconds(2), devices);
        var baseline = await MeasureAsync(http, "/bench/static", config.VerifyKey, clients, duration, devices);
        var login = await MeasureAsync(http, "/login", config.VerifyKey, clients, duration, devices);

        Console.WriteLine();
        Console.WriteLine($"{"Case",-28} {"Requests/s",12} {"p50 ms",9} {"p99 ms",9} {"Ratio",7} {"Errors",7}");
        Print("static answer (baseline)", baseline, baseline);
        Print("signed guest login", login, baseline);
        try
        {
            foreach (var file in new[] { database, database + "-wal", database + "-shm" })
            {
                File.Delete(file);
            }
        }
        catch (IOException)
        {
            // The temporary database is left for the system's cleanup.
        }
        // Exit code 0 needs both measured cases free of errors; warm-up errors do not count.
        return login.Errors == 0 && baseline.Errors == 0 ? 0 : 1;
    }

    private static async Task<LoadResult> MeasureAsync(HttpClient http, string path, string key, int clients, TimeSpan duration, int devices)
    {
        // The deadline is in Stopwatch ticks and is fixed before any worker starts, so all share
        // it.
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // Each worker keeps its own latency list and error count, which are merged only after all
        // finish, so no locking is needed.
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(16_384);
            var errors = 0;
            for (var i = 0; Stopwatch.GetTimestamp() < stopAt; i++)
            {
                // The multiplier spreads the workers' starting points: with 2,000 devices worker 0
                // starts at bench-0, worker 1 at bench-1919 and worker 2 at bench-1838, each then
                // stepping by one and wrapping.
                var device = $"bench-{(worker * 7919 + i) % devices}";
                var form = new List<KeyValuePair<string, string>>
                {
                    new("version", "1.0.0.0"), new("opId", "2"), new("device", device), new("loginType", "1"),
                    new("bundle", "1"), new("country", "US"), new("loginId", device),
                };
                RequestSigner.AddSign(form, key);
                // The clock starts after signing and stops once the body is read, so signing is
                // left out of the latency but still lowers the request rate.
                var begin = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(path, new FormUrlEncodedContent(form));
                var body = await response.Content.ReadAsStringAsync();
                latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                // A success status alone is not enough: the body must also carry this result text,
                // on the static path too. Failed answers still count in the rate and the
                // percentiles.
                if (!response.IsSuccessStatusCode || !body.Contains("\"Result\":1", StringComparison.Ordinal))
                {
                    errors++;
                }
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        // Real elapsed time is used, not the requested duration, because requests begun just
        // before the deadline finish after it.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        return new LoadResult(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), results.Sum(r => r.errors));
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array. For 5 samples, 0.50 gives ceil(2.5) - 1 =
    /// index 2; for 10 samples, 0.99 gives index 9. No samples gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    /// <summary>
    /// The ratio is the request rate relative to the baseline, so the baseline's own row shows 1.00
    /// and a slower case less.
    /// </summary>
    private static void Print(string name, LoadResult result, LoadResult baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {result.RequestsPerSecond,12:0} {result.P50Ms,9:0.00} {result.P99Ms,9:0.00} {result.RequestsPerSecond / baseline.RequestsPerSecond,7:0.00} {result.Errors,7}"));

    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        // A missing option, a missing or non-numeric value, zero or a negative number all give the
        // fallback: "--seconds 0" runs for 10.
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    private sealed record LoadResult(double RequestsPerSecond, double P50Ms, double P99Ms, int Errors);
}
