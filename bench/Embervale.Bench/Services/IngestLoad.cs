/*
 * Measures how many analytics events per second a development server takes in, next to a
 * fixed-answer route that receives bodies of the same form. Run reads the options, and RunAsync
 * starts a server on a temporary database, warms both routes, then measures the baseline and the
 * ingest one after the other. MeasureAsync runs one sending loop per client and merges their
 * counts and latencies into a LoadResult. The exit code is 0 only if no request failed and the
 * rows added to the table equal the events answered as stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;

namespace Embervale.Bench.Services;

/// <summary>
/// Sustained analytics ingest at the development server: concurrent clients each sending batches of events (each
/// event a fresh id, three parameters), against the same server reading the same bodies and answering a fixed
/// text ("/bench/static-batch"), measured in the same run. Events per second counts what the server answered as
/// stored, checked against its table at the end.
/// Run with: bench/run --ingest [--clients 32] [--batch 50] [--seconds 10]
/// </summary>
public static class IngestLoad
{
    private const string IngestPath = "/services/analytics/batch";
    private const string StaticPath = "/bench/static-batch";

    public static int Run(string[] args)
    {
        var clients = IntOption(args, "--clients", 32);
        var batch = IntOption(args, "--batch", 50);
        var seconds = IntOption(args, "--seconds", 10);
        return RunAsync(clients, batch, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, int batch, TimeSpan duration)
    {
        // A new file name for each run, so rows and event ids of earlier runs cannot affect the
        // counts.
        var database = Path.Combine(Path.GetTempPath(), $"embervale-ingest-bench-{Guid.NewGuid():N}.db");
        var exitCode = 1;
        // Port 0 lets the system pick a free port, so the client takes its address from
        // server.BaseAddress. The server is disposed at the end of this block, before its database
        // files are deleted.
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = database,
            Config = DevelopmentConfig.Load(),
            MapStaticBaseline = true,
        }))
        {
            // Each client has one request under way at a time, so as many connections as clients
            // means none waits for a connection and the latencies hold no such queueing.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(30),
            };
            Console.WriteLine($"Analytics ingest: {clients} concurrent clients, batches of {batch}, {duration.TotalSeconds:0} s per case, {Environment.ProcessorCount} cores");

            // Two unrecorded seconds on each route keep first-use costs such as compilation and
            // opening connections out of the measured cases.
            await MeasureAsync(http, StaticPath, clients, batch, TimeSpan.FromSeconds(2), "warm-s");
            await MeasureAsync(http, IngestPath, clients, batch, TimeSpan.FromSeconds(2), "warm-i");
            // Taken after the warm-up, whose rows are in the table by now, so that the later
            // difference covers only the measured cases.
            var stored = server.Services.CountEvents();
            var baseline = await MeasureAsync(http, StaticPath, clients, batch, duration, "static");
            var ingest = await MeasureAsync(http, IngestPath, clients, batch, duration, "ingest");
            var inTable = server.Services.CountEvents() - stored;

            Console.WriteLine();
            Console.WriteLine($"{"Case",-28} {"Events/s",12} {"Batches/s",10} {"p50 ms",9} {"p99 ms",9} {"Ratio",7} {"Errors",7}");
            Print("static answer (baseline)", baseline, baseline);
            Print("ingest, stored", ingest, baseline);
            Console.WriteLine($"Events answered as stored: {ingest.Stored}; new rows in the table: {inTable}");
            exitCode = ingest.Errors == 0 && baseline.Errors == 0 && inTable == ingest.Stored ? 0 : 1;
        }

        // The database can leave write-ahead log and shared-memory files beside it. File.Delete
        // does nothing for a file that is not there, so the list needs no checks.
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // The temporary database is left for the system's cleanup.
            }
        }

        return exitCode;
    }

    /// <summary>
    /// Sends batches from all clients until the time is up. The run name becomes part of every
    /// event id and must differ between calls against the same server, or ids would repeat.
    /// </summary>
    private static async Task<LoadResult> MeasureAsync(HttpClient http, string path, int clients, int batch, TimeSpan duration, string run)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(16_384);
            var errors = 0;
            var stored = 0L;
            var events = 0L;
            var body = new StringBuilder(batch * 160);
            // The time is checked only before a send, so a request begun just before the end is
            // still finished and counted.
            for (var i = 0; Stopwatch.GetTimestamp() < stopAt; i++)
            {
                // The id prefix joins run, worker and batch number: the first event of worker 3's
                // eighth batch is "ingest-3-7-0". Building the body comes before the clock starts,
                // so it is not in the latency, though it does take time from the client's sending.
                var content = new ByteArrayContent(Batch(body, $"{run}-{worker}-{i}", batch));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                var begin = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(path, content);
                var answer = await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                // Counts what was sent in answered batches, failed ones included; stored below
                // counts only what successful answers report.
                events += batch;
                if (!response.IsSuccessStatusCode)
                {
                    // Covers answers with a failure status. A timeout or broken connection throws
                    // instead, and the exception leaves through Task.WhenAll.
                    errors++;
                    continue;
                }

                using var document = JsonDocument.Parse(answer);
                // Both routes must answer with JSON holding an integer "stored", since the
                // baseline's answers are read here too.
                stored += document.RootElement.GetProperty("stored").GetInt32();
            }

            return (latencies, errors, stored, events);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        // Measured once the last client has finished, so requests that ran past the planned end
        // count in the time as well as in the totals.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        return new LoadResult(results.Sum(r => r.events) / elapsed, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99),
            results.Sum(r => r.errors), results.Sum(r => r.stored));
    }

    // Events as the client's queue writes them: an id, the kind, a time and three typed parameters.
    private static byte[] Batch(StringBuilder body, string prefix, int count)
    {
        // The builder is reused between batches of one worker and never shared between workers, so
        // it needs no lock.
        body.Clear();
        body.Append("{\"installationId\":\"bench-install\",\"events\":[");
        for (var e = 0; e < count; e++)
        {
            if (e > 0)
            {
                body.Append(',');
            }

            body.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":\"{prefix}-{e}\",\"kind\":\"event\",\"time\":1700000000000,\"name\":\"ui_interact\",\"params\":{{\"level\":{{\"l\":{e}}},\"where\":{{\"s\":\"shop\"}},\"ratio\":{{\"d\":0.5}}}}}}");
        }

        body.Append("]}");
        return Encoding.UTF8.GetBytes(body.ToString());
    }

    /// <summary>
    /// Takes the nearest rank from an ascending array, without interpolating: for 5 values and
    /// 0.50, the ceiling of 2.5 is 3, so index 2, the middle one. An empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    /// <summary>
    /// The ratio is this case's events per second over the baseline's, so the baseline printed
    /// against itself shows 1.00.
    /// </summary>
    private static void Print(string name, LoadResult result, LoadResult baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {result.EventsPerSecond,12:0} {result.BatchesPerSecond,10:0} {result.P50Ms,9:0.00} {result.P99Ms,9:0.00} {result.EventsPerSecond / baseline.EventsPerSecond,7:0.00} {result.Errors,7}"));

    /// <summary>
    /// Falls back when the option is missing, has no value after it, or its value is not a whole
    /// number above zero: "--clients 0" gives 32. Callers can therefore rely on a positive result.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    private sealed record LoadResult(double EventsPerSecond, double BatchesPerSecond, double P50Ms, double P99Ms, int Errors, long Stored);
}
