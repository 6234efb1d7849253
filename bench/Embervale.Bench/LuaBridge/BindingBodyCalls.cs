using System.Diagnostics;
using System.Globalization;
using Embervale.Engine;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// "--binding-calls": the same exported members called from a script through the stubs the build wrote and
/// through bodies compiled at run time (an instance property of a host object, a class operation taking and
/// giving numbers), two states in one process on one thread, their batches alternating so that both see the same
/// machine; medians per call of the second half of the rounds (the first half lets the JIT settle).
/// </summary>
public static class BindingBodyCalls
{
    private const int BatchLoops = 20;

    private static readonly (string Name, string Body)[] Cases =
    [
        ("instance property read (T.ChildCount)", "local c = T.ChildCount"),
        ("class operation call (GameUtils.ConvertBytesToMegabytes)", "local m = Megabytes(i)"),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 1 ? n : 400;
        using var host = HeadlessHost.Start();
        using var generated = new LuaBench(generatedBindings: true);
        using var compiled = new LuaBench(generatedBindings: false);
        var states = new[] { generated, compiled };
        var loops = states.Select(Prepare).ToArray();
        var perCall = new List<double>[states.Length, Cases.Length];
        for (var s = 0; s < states.Length; s++)
        {
            for (var c = 0; c < Cases.Length; c++)
            {
                perCall[s, c] = new List<double>();
            }
        }

        for (var round = 0; round < rounds; round++)
        {
            for (var s = 0; s < states.Length; s++)
            {
                for (var c = 0; c < Cases.Length; c++)
                {
                    perCall[s, c].Add(Time(states[s], loops[s][c]));
                }
            }
        }

        Console.WriteLine($"ns per call from a script, {rounds} alternating rounds, medians of the second half:");
        Console.WriteLine($"  {"member",-58} {"generated",10} {"compiled",10} {"ratio",7}");
        for (var c = 0; c < Cases.Length; c++)
        {
            var g = Median(perCall[0, c].Skip(rounds / 2));
            var k = Median(perCall[1, c].Skip(rounds / 2));
            Console.WriteLine($"  {Cases[c].Name,-58} {g,10:F1} {k,10:F1} {g / k,6:F2}x");
        }

        return 0;
    }

    private static int[] Prepare(LuaBench lua)
    {
        lua.Env.DoString("Megabytes = Common.GameUtils.ConvertBytesToMegabytes");
        return Cases.Select(c => lua.Compile(c.Body)).ToArray();
    }

    private static double Time(LuaBench lua, int loop)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < BatchLoops; i++)
        {
            lua.Run(loop);
        }

        return clock.Elapsed.TotalMilliseconds * 1e6 / (BatchLoops * LuaBench.Calls);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
