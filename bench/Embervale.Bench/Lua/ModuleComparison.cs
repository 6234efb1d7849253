/*
 * Runs one timing script in this process and, where available, in a stock Lua process, then prints
 * the times side by side. Run generates the inputs, writes them with the scripts to a temporary
 * folder and repeats the measurements for a fixed number of rounds. Results meet in two
 * dictionaries, one for the project and one for the stock Lua and Google.Protobuf together. Both
 * are keyed by operation name and byte count, and Keep lowers an entry only when a faster time
 * arrives. Print joins the two on that key, so a baseline shows up only if name and size agree
 * exactly.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>
/// "--lua-modules": the built-in "rapidjson" and "zlib" modules against the C modules of a stock Lua 5.4 process
/// (Debian's lua5.4 with lua-cjson and lua-zlib: <c>apt-get install lua5.4 lua-cjson lua-zlib</c>), the same
/// script on the same inputs, three rounds each side in turn (best kept), and a table of same-run ratios
/// (project ÷ C). pb, which no Debian package has, is measured against Google.Protobuf writing and parsing the same
/// player in this process; a second table times the same player in alternating batches against the .NET
/// baselines and the Lua table floor (<see cref="PairedRatios"/>; "--pairs-only" runs just that one, "--no-pairs"
/// skips it). Without the stock Lua or its modules only the project's times are shown.
/// </summary>
public static class ModuleComparison
{
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        // Returns before inputs are generated or a folder is made, as the paired table needs
        // neither from here.
        if (args.Contains("--pairs-only"))
        {
            PairedRatios.Print();
            return 0;
        }

        var inputs = Inputs();
        // The GUID gives each run its own folder, so runs at the same time do not overwrite or
        // delete each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "embervale-bench-lua-modules", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The file names are the names the prelude opens; the schema is written too, but the
            // prelude does not read it, since it passes nil for pb.
            foreach (var (name, bytes) in inputs)
            {
                File.WriteAllBytes(Path.Combine(folder, name), bytes);
            }
            File.WriteAllText(Path.Combine(folder, "body.lua"), ModuleComparisonScript.Body);
            File.WriteAllText(Path.Combine(folder, "prelude.lua"), ModuleComparisonScript.StockPrelude);

            var stock = FindStockLua();
            if (stock == null)
            {
                Console.WriteLine("No stock Lua 5.4 on PATH (apt-get install lua5.4 lua-cjson lua-zlib); showing the project alone.");
            }
            else
            {
                // The result can be ignored: the prelude tries to load floor.so itself and passes
                // nil for cfloor when that fails.
                CTableFloor.TryBuild(folder);
            }

            var project = new Dictionary<string, double>();
            var c = new Dictionary<string, double>();
            // The sides take turns within a round rather than running one after the other, so a
            // slow spell of the machine is less likely to hit just one of them.
            for (var round = 0; round < Rounds; round++)
            {
                if (stock != null && !RunStock(stock, folder, c))
                {
                    Console.WriteLine("The stock Lua has no cjson or zlib module (apt-get install lua-cjson lua-zlib); showing the project alone.");
                    // Clearing stock skips the process in later rounds, while the project and
                    // Google.Protobuf still run in this one.
                    stock = null;
                }
                RunProject(inputs, project);
                RunGoogleProtobuf(c);
            }
            Print(project, c);
            if (!args.Contains("--no-pairs"))
            {
                PairedRatios.Print();
            }

            return 0;
        }
        finally
        {
            // Runs on failure as well; the delete is recursive because the folder holds inputs,
            // scripts and perhaps the compiled library.
            Directory.Delete(folder, true);
        }
    }

    private static void Print(Dictionary<string, double> project, Dictionary<string, double> c)
    {
        Console.WriteLine();
        Console.WriteLine("| operation | bytes | project µs | baseline | baseline µs | ratio |");
        Console.WriteLine("|---|---:|---:|---|---:|---:|");
        foreach (var (key, seconds) in project)
        {
            // A key is the operation, a tab and the byte count. Times are kept in seconds and
            // shown in microseconds: 6e-6 against a baseline of 4e-6 prints 6.00, 4.00 and a ratio
            // of 1.50, so above 1 the project is slower.
            var parts = key.Split('\t');
            var line = string.Format(CultureInfo.InvariantCulture, "| {0} | {1:N0} | {2:F2} | {3} |", parts[0], long.Parse(parts[1], CultureInfo.InvariantCulture), seconds * 1e6, Baseline(parts[0]));
            line += c.TryGetValue(key, out var native)
                ? string.Format(CultureInfo.InvariantCulture, " {0:F2} | {1:F2} |", native * 1e6, seconds / native)
                : " - | - |";
            Console.WriteLine(line);
        }

        // The C API rows exist only on the stock side, because RunProject passes no cfloor, so the
        // loop above cannot reach them.
        foreach (var (key, seconds) in c.Where(pair => !project.ContainsKey(pair.Key) && pair.Key.StartsWith("C API", StringComparison.Ordinal)))
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | | - | stock Lua 5.4 | {1:F2} | - |", key.Split('\t')[0], seconds * 1e6));
        }

        // pb against what any C module must do at least: the same table built or read by the stock Lua.
        var pbRows = project.Keys.Where(k => k.StartsWith("pb.", StringComparison.Ordinal) && !k.EndsWith("\t25", StringComparison.Ordinal));
        // Sets each remaining pb row against the floors for the whole player: decoding against
        // building, encoding against reading. The floors are reported with size 0, hence the "\t0"
        // in the lookup, and a floor that was not measured prints no row.
        foreach (var key in pbRows.ToList())
        {
            var decode = key.StartsWith("pb.decode", StringComparison.Ordinal);
            foreach (var floor in decode ? new[] { "lua builds the player", "C API builds the player" } : ["lua reads the player", "C API reads the player"])
            {
                if (c.TryGetValue(floor + "\t0", out var stock))
                {
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} ÷ {1} (stock Lua) | | {2:F2} | stock Lua 5.4 | {3:F2} | {4:F2} |",
                        key.Split('\t')[0], floor, project[key] * 1e6, stock * 1e6, project[key] / stock));
                }
            }
        }
    }

    /// <summary>
    /// The first matching prefix decides; deflate, inflate, crc32 and adler32 match none of them
    /// and fall through to zlib.
    /// </summary>
    private static string Baseline(string operation) => operation switch
    {
        _ when operation.StartsWith("lua", StringComparison.Ordinal) => "stock Lua 5.4",
        _ when operation.StartsWith("json", StringComparison.Ordinal) => "C lua-cjson",
        _ when operation.StartsWith("pb", StringComparison.Ordinal) => "Google.Protobuf",
        _ => "C lua-zlib",
    };

    /// <summary>
    /// Stores its times under the names the script uses for pb. The sizes must also equal those of
    /// the Lua module's encodings, or Print finds no baseline for the row.
    /// </summary>
    private static void RunGoogleProtobuf(Dictionary<string, double> best)
    {
        var player = PbBenchPlayer.Sample();
        var encoded = player.ToBytes();
        Keep(best, "pb.encode", encoded.Length, Time(() => player.ToBytes().Length));
        Keep(best, "pb.decode", encoded.Length, Time(() => PbBenchPlayer.Parse(encoded).Items.Count));
        // Index 1 is the same position as player.items[2] in the script, since Lua counts from 1.
        var item = player.Items[1];
        var itemBytes = ItemBytes(item);
        Keep(best, "pb.encode", itemBytes.Length, Time(() => ItemBytes(item).Length));
        // UnsafeWrap uses the array without copying it, so itemBytes must not change while it is
        // being parsed.
        Keep(best, "pb.decode", itemBytes.Length, Time(() => PbBenchItem.Parse(UnsafeByteOperations.UnsafeWrap(itemBytes)).Count));
    }

    private static byte[] ItemBytes(PbBenchItem item)
    {
        // The array is exactly item.Size() long. If WriteTo produced more, the stream would run
        // out of space and throw; if less, zero bytes would be left at the end.
        var bytes = new byte[item.Size()];
        var output = new CodedOutputStream(bytes);
        item.WriteTo(output);
        output.Flush();
        return bytes;
    }

    // The script's timing: batches of at least 20 ms of thread time, the best of seven, in seconds per call.
    private static double Time(Func<int> work)
    {
        var n = 1;
        // Doubles the batch until it lasts 20 ms. At 3 µs a call, 4096 calls take about 12 ms and
        // 8192 about 25 ms, so n stops at 8192. These trial batches also warm up the code and are
        // not counted in the result.
        while (Batch(work, n) < 0.02)
        {
            n *= 2;
        }

        var best = double.MaxValue;
        for (var round = 0; round < 7; round++)
        {
            best = Math.Min(best, Batch(work, n) / n);
        }
        return best;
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

    private static void Keep(Dictionary<string, double> best, string name, long size, double seconds)
    {
        var key = name + "\t" + size.ToString(CultureInfo.InvariantCulture);
        best[key] = best.TryGetValue(key, out var earlier) ? Math.Min(earlier, seconds) : seconds;
    }

    /// <summary>
    /// Runs the script in a new state. The chunk is pushed first and then its arguments, in the
    /// order of the script's first line: json, zlib, now, inputs, report, pb. Changing that order
    /// here means changing it in the script and in the prelude as well.
    /// </summary>
    private static void RunProject(List<(string Name, byte[] Bytes)> inputs, Dictionary<string, double> best)
    {
        using var state = new KeraLua.Lua(openLibs: true);
        BuiltInModules.Register(state);
        if (state.LoadString(ModuleComparisonScript.Body, "=comparison") != LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }

        Push(state, "rapidjson");
        Push(state, "zlib");
        LuaInterop.PushFunction(state, LuaInterop.Callback("now", l =>
        {
            l.PushNumber(ThreadClock.Now());
            return 1;
        }));
        state.CreateTable(0, inputs.Count);
        foreach (var (name, bytes) in inputs)
        {
            LuaStrings.Push(state, bytes);
            // Pops the bytes and stores them under the name by which the script reads them, such
            // as inputs.doc.
            state.SetField(-2, name);
        }
        LuaInterop.PushFunction(state, LuaInterop.Callback("report", l =>
        {
            // Arguments 1 to 3 are the operation name, the byte count and the seconds per call, as
            // the script passes them to report.
            Keep(best, LuaStrings.Read(l, 1), l.ToInteger(2), l.ToNumber(3));
            return 0;
        }));
        Push(state, "pb");
        // Six arguments leave the script's seventh, cfloor, nil, so its C API operations are
        // skipped.
        if (!LuaInterop.ProtectedCall(state, 6, 0, out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    private static void Push(KeraLua.Lua state, string module)
    {
        state.GetGlobal("require");
        state.PushString(module);
        // Asking for one result leaves exactly one value on the stack, however many require
        // returns, so the argument positions in RunProject hold.
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }
    }

    /// <summary>
    /// Runs the prelude with the folder as its argument and merges the printed times into best.
    /// Gives false when the prelude reports missing modules and throws when the process fails.
    /// </summary>
    private static bool RunStock(string lua, string folder, Dictionary<string, double> best)
    {
        var start = new ProcessStartInfo(lua) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(folder, "prelude.lua"));
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{lua} failed: {errors}");
        }
        // The prelude returns normally after writing this word, so the exit code is 0 and only the
        // text tells the case apart.
        if (output.StartsWith("missing", StringComparison.Ordinal))
        {
            return false;
        }

        // Each line is name, size and seconds split by tabs, as the prelude formats them; the
        // numbers use a dot, hence the invariant culture.
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            Keep(best, parts[0], long.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        return true;
    }

    /// <summary>
    /// Gives the first lua5.4 found in PATH order, or null when no directory has one or PATH is
    /// unset.
    /// </summary>
    private static string? FindStockLua()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "lua5.4"))
            .FirstOrDefault(File.Exists);
    }

    private static List<(string Name, byte[] Bytes)> Inputs()
    {
        // The fixed seed makes the draws repeat from run to run. They are taken in sequence, data
        // first and the players after, so a change to one input shifts those that follow.
        var random = new Random(15);
        var data = new MemoryStream();
        // Fills at least 1 MiB (1,048,576 bytes) and may overshoot by the last line and its noise.
        // About one line in ten is followed by 64 random bytes, which hardly compress, so the data
        // is not all repetitive text.
        while (data.Length < 1 << 20)
        {
            data.Write(Encoding.ASCII.GetBytes($"entry {random.Next(1000)} value {random.NextDouble():F3}\n"));
            if (random.Next(10) == 0)
            {
                var noise = new byte[64];
                random.NextBytes(noise);
                data.Write(noise);
            }
        }
        var compressed = new MemoryStream();
        // The stream must be closed before compressed is read, as closing writes the end of the
        // zlib data; the final true keeps the memory stream open.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            z.Write(data.ToArray());
        }

        var players = Enumerable.Range(0, 120).Select(i => Player(i, random)).ToList();
        return
        [
            ("doc", JsonSerializer.SerializeToUtf8Bytes(players)),
            ("small", JsonSerializer.SerializeToUtf8Bytes(new[] { Player(7, random) })),
            ("data", data.ToArray()),
            ("compressed", compressed.ToArray()),
            ("schema", PbBenchSchema.DescriptorSet()),
        ];
    }

    /// <summary>
    /// Builds one JSON object from the index and the random source. Player 7 gets id 100007, online
    /// false (7 % 3 is 1) and the tag guild:0 (7 % 7 is 0), while level, hp and stats are drawn.
    /// </summary>
    private static Dictionary<string, object> Player(int i, Random random) => new()
    {
        ["id"] = 100000 + i,
        ["name"] = "hero number " + i,
        ["level"] = random.Next(1, 60),
        ["hp"] = Math.Round(random.NextDouble() * 1000, 2),
        ["online"] = i % 3 == 0,
        ["tags"] = new[] { "fire", "ice", "guild:" + (i % 7) },
        ["stats"] = new Dictionary<string, int> { ["str"] = random.Next(99), ["agi"] = random.Next(99), ["wis"] = random.Next(99) },
        ["items"] = Enumerable.Range(0, 4).Select(k => new Dictionary<string, object> { ["id"] = 5000 + k, ["count"] = k * 3 + 1 }).ToArray(),
    };
}
