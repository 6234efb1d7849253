using System.Globalization;

namespace Embervale.Bench.Lua;

/// <summary>
/// In-process ratios of the Lua modules to their .NET baselines and to the Lua table floor (the least work any
/// encoder or decoder of the same player must do through the Lua API), timed in alternating batches (A B A B...)
/// of thread time so that a machine whose speed drifts affects both sides alike; the best batch of each is kept.
/// </summary>
internal static class PairedRatios
{
    private const int Pairs = 15;

    public static void Print()
    {
        var pb = new PbBenchmarks();
        var floor = new LuaTableFloorBenchmarks();
        var json = new JsonBenchmarks();
        pb.Setup();
        floor.Setup();
        json.Setup();
        try
        {
            Console.WriteLine();
            Console.WriteLine("| operation (1 KB player) | baseline | project µs | baseline µs | ratio |");
            Console.WriteLine("|---|---|---:|---:|---:|");
            Row("pb.encode", "Google.Protobuf", pb.LuaPbEncode, pb.GoogleProtobufEncode);
            Row("pb.decode", "Google.Protobuf", pb.LuaPbDecode, pb.GoogleProtobufDecode);
            Row("pb.encode", "Lua table floor", floor.PbEncode, () => (int)floor.ReadTableFloor());
            Row("pb.decode", "Lua table floor", floor.PbDecode, floor.BuildTableFloor);
            Row("json.encode", "System.Text.Json", json.LuaJsonEncode, json.SystemTextJsonEncode);
            Row("json.decode", "System.Text.Json", json.LuaJsonDecode, json.SystemTextJsonDecode);
            Row("json.encode", "Lua table floor", floor.JsonEncode, () => (int)floor.ReadTableFloor());
            Row("json.decode", "Lua table floor", floor.JsonDecode, floor.BuildTableFloor);
        }
        finally
        {
            pb.Cleanup();
            floor.Cleanup();
            json.Cleanup();
        }
    }

    private static void Row(string operation, string baseline, Func<int> project, Func<int> reference)
    {
        // Long enough for the tiered JIT to have compiled both sides' hot code at full optimization.
        for (var warm = 0; warm < 4; warm++)
        {
            Warm(project);
            Warm(reference);
            Thread.Sleep(50);
        }

        var n = 1;
        while (Batch(project, n) < 0.01)
        {
            n *= 2;
        }

        double bestProject = double.MaxValue, bestReference = double.MaxValue;
        for (var pair = 0; pair < Pairs; pair++)
        {
            bestProject = Math.Min(bestProject, Batch(project, n) / n);
            bestReference = Math.Min(bestReference, Batch(reference, n) / n);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:F2} | {3:F2} | {4:F2} |",
            operation, baseline, bestProject * 1e6, bestReference * 1e6, bestProject / bestReference));
    }

    private static void Warm(Func<int> work)
    {
        var n = 64;
        while (Batch(work, n) < 0.1)
        {
            n *= 2;
        }
    }

    private static double Batch(Func<int> work, int n)
    {
        var start = ThreadClock.Now();
        for (var i = 0; i < n; i++)
        {
            work();
        }

        return ThreadClock.Now() - start;
    }
}
