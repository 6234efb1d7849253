using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Embervale.Testing;

namespace Embervale.Bench.Startup;

/// <summary>
/// "--process-start": the whole process of the built program, from its start to its exit right after the first
/// frame of the lobby (--quit-when-ready), each run paired with the start of an empty console program started the
/// same way (the floor no .NET program beats), A B A B..., so the ratio holds when the machine's speed drifts.
/// A returning player reuses a data folder a first, unmeasured start filled; a first start gets a new one each
/// run (guest account, content download and the development server's database included). With a display (a
/// window, or a virtual one: bench/start runs this under xvfb-run when there is none) the window cases run too.
/// Build first: bench/start does. "--compare DLL" times another build of the program (an earlier commit's) in the
/// same pairs, so a change's before and after are ratios of one run.
/// </summary>
public static class ProcessStart
{
    private static readonly TimeSpan RunBound = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 7;
        var repo = RepositoryPaths.Root;
        var program = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "Embervale.dll");
        // "--compare DLL": another build of the program (an earlier commit's) timed in the same pairs, for a before/after in one run.
        var compareAt = Array.IndexOf(args, "--compare");
        var baseline = compareAt >= 0 && compareAt + 1 < args.Length ? Path.GetFullPath(args[compareAt + 1]) : null;
        if (baseline is not null && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"{baseline} is missing.");
            return 1;
        }
        var empty = Path.Combine(repo, "bench", "EmptyConsole", "bin", "Release", "net10.0", "EmptyConsole.dll");
        var content = Path.Combine(repo, "build", "content");
        foreach (var needed in new[] { program, empty, content })
        {
            if (!File.Exists(needed) && !Directory.Exists(needed))
            {
                Console.Error.WriteLine($"{needed} is missing; bench/start builds the program, the content and the empty console program first.");
                return 1;
            }
        }

        var root = Path.Combine(Path.GetTempPath(), "embervale-bench-process-start", Guid.NewGuid().ToString("N"));
        try
        {
            var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var cases = new List<(string Name, bool Headless, bool First)> { ("returning player, headless", true, false), ("first start, headless", true, true) };
            if (window)
            {
                cases.Add(("returning player, window", false, false));
                cases.Add(("first start, window", false, true));
            }

            Console.WriteLine($"whole process to the first lobby frame against an empty console program, {runs} pairs each, medians:");
            Console.WriteLine($"  {"case",-30} {"program",10} {"floor",8} {"ratio",7}   program min-max");
            foreach (var (name, headless, first) in cases)
            {
                var rows = Measure(root, program, baseline, empty, content, headless, first, runs);
                Print(name, rows.Select(r => (r.Program, r.Floor)).ToList());
                if (baseline is not null)
                {
                    Print("  compared build", rows.Select(r => (r.Baseline, r.Floor)).ToList());
                }
            }

            if (!window)
            {
                Console.WriteLine("  (no display: the window cases need one; bench/start runs them under xvfb-run when it is installed)");
            }

            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            TryDelete(root);
        }
    }

    private static List<(double Program, double Baseline, double Floor)> Measure(string root, string program, string? baseline, string empty, string content, bool headless, bool first, int runs)
    {
        var port = FreePort();
        var kind = headless ? "headless" : "window";
        string DataFolder(string build) => first ? Path.Combine(root, "first-" + Guid.NewGuid().ToString("N")) : Path.Combine(root, $"returning-{build}-{kind}");
        List<string> Arguments(string dll)
        {
            var args = new List<string> { dll, "--quit-when-ready", "--content-dir", content };
            if (headless)
            {
                args.Add("--headless");
            }

            return args;
        }

        // Warm-up, not counted: the disk cache, and for the returning player the account and the content.
        Time(With(Arguments(program), DataFolder("program")), port);
        if (baseline is not null)
        {
            Time(With(Arguments(baseline), DataFolder("baseline")), port);
        }

        Time([empty], port);
        var rows = new List<(double, double, double)>();
        for (var i = 0; i < runs; i++)
        {
            var a = TimeIn(Arguments(program), DataFolder("program"), port, first);
            var c = baseline is null ? 0 : TimeIn(Arguments(baseline), DataFolder("baseline"), port, first);
            var b = Time([empty], port);
            rows.Add((a, c, b));
        }

        return rows;
    }

    private static double TimeIn(List<string> args, string data, int port, bool first)
    {
        var elapsed = Time(With(args, data), port);
        if (first)
        {
            TryDelete(data);
        }

        return elapsed;
    }

    private static List<string> With(List<string> args, string data) => [.. args, "--data-dir", data];

    // Milliseconds from the start of the process to its exit; a run that fails stops the benchmark with its output.
    private static double Time(IReadOnlyList<string> args, int port)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryPaths.Root,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // The in-process development server listens on a port of this run's own, so another program on the
        // default port neither serves nor disturbs it.
        var local = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        info.Environment["EMBERVALE_LOCALSERVERPORT"] = port.ToString(CultureInfo.InvariantCulture);
        info.Environment["EMBERVALE_LOGINSERVERS_LOCAL"] = local;
        info.Environment["EMBERVALE_CONTENTADDRESS"] = $"http://{local}/content";
        info.Environment["EMBERVALE_LOGCOLLECTORBASE"] = $"http://{local}/logs";
        var output = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunBound))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{string.Join(' ', args)} did not end within {RunBound.TotalSeconds:F0} s:\n{Tail(output)}");
        }

        var elapsed = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', args)} ended with exit code {process.ExitCode}:\n{Tail(output)}");
        }

        return elapsed;
    }

    private static void Keep(System.Text.StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Tail(System.Text.StringBuilder output)
    {
        lock (output)
        {
            var text = output.ToString();
            return text.Length <= 4000 ? text : text[^4000..];
        }
    }

    private static void Print(string name, List<(double Program, double Floor)> rows)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        }

        var program = rows.Select(r => r.Program).ToList();
        var ratio = Median(rows.Select(r => r.Program / r.Floor));
        Console.WriteLine($"  {name,-30} {Median(program),7:F0} ms {Median(rows.Select(r => r.Floor)),5:F0} ms {ratio,6:F2}x   {program.Min():F0}-{program.Max():F0} ms");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
