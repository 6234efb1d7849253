using System.Diagnostics;
using System.Globalization;
using Embervale.Engine;
using LuaManager;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// "--first-lua-state": the first and the second <see cref="LuaEnv.Create(Func{string, byte[]}, LuaExportRegistry, LuaErrors, LuaLimits)"/>
/// of a fresh process, each process either with the member stubs the build wrote or compiling every member
/// (the bridge's behaviour before the stubs), the two kinds of process alternating so the ratio holds when the
/// machine's speed drifts. The first state of a process (its export registry included) is what a player waits
/// for; the second shows the floor.
/// </summary>
public static class FirstLuaState
{
    private const string Child = "--first-lua-state-child";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == Child)
        {
            return Measure(args[1] == "generated");
        }

        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 7;
        var generated = new List<(double First, double Second)>();
        var compiled = new List<(double First, double Second)>();
        for (var i = 0; i < runs; i++)
        {
            generated.Add(Spawn("generated"));
            compiled.Add(Spawn("compiled"));
        }

        Console.WriteLine($"LuaEnv.Create in a fresh process, {runs} processes each, medians:");
        Console.WriteLine($"  {"bodies",-22} {"first state",12} {"second state",13}");
        Console.WriteLine($"  {"generated stubs",-22} {Median(generated.Select(r => r.First)),9:F1} ms {Median(generated.Select(r => r.Second)),10:F2} ms");
        Console.WriteLine($"  {"compiled at run time",-22} {Median(compiled.Select(r => r.First)),9:F1} ms {Median(compiled.Select(r => r.Second)),10:F2} ms");
        var ratio = Median(generated.Zip(compiled, (g, c) => c.First / g.First));
        Console.WriteLine($"  first state, compiled / generated (paired): {ratio:F1}x");
        return 0;
    }

    private static (double First, double Second) Spawn(string mode)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(FirstLuaState).Assembly.Location);
        info.ArgumentList.Add("--first-lua-state");
        info.ArgumentList.Add(Child);
        info.ArgumentList.Add(mode);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        var line = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Measure(bool generated)
    {
        using var host = HeadlessHost.Start();
        // The registry is part of the first state's cost: the program's first state builds the default one.
        var clock = Stopwatch.StartNew();
        var exports = LuaExportRegistry.Discover(typeof(LuaEnv).Assembly, generated);
        var first = LuaEnv.Create(_ => null, exports);
        var firstMs = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var second = LuaEnv.Create(_ => null, exports);
        var secondMs = clock.Elapsed.TotalMilliseconds;
        second.Dispose();
        first.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{firstMs:F3} {secondMs:F3}"));
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
