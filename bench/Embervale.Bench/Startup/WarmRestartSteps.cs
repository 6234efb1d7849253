/*
 * Times repeated game starts in one process and prints how long each stage took. Run starts one
 * server, makes a discarded start and then the measured ones, all with the same data folder and
 * device. Measure builds a new engine host for each start, has Configure fill its context, loads
 * the start scene and polls five conditions in order while stepping frames. It returns cumulative
 * times, which Print turns into a median per step and a total.
 */
using System.Diagnostics;
using Common;
using Embervale.Client.Core;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Testing;
using LuaManager;
using Managers;
using Network;

namespace Embervale.Bench.Startup;

/// <summary>
/// "--warm-restart-steps": the start-up steps of a returning player on a new engine runtime inside a process that is
/// already warm (a first, unmeasured start in the same process compiled and loaded everything), from loading the
/// start scene to game state Game, against an in-process development server, with nothing left to download. It is
/// NOT a cold start: the whole process is timed by "--process-start" (bench/start). Prints when each step was
/// reached and the total.
/// </summary>
public static class WarmRestartSteps
{
    private const int MaxFrames = 20_000;

    public static int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 5 starts; "12" gives 12,
        // "abc" or "0" gives 5.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var root = Path.Combine(Path.GetTempPath(), "embervale-bench-warm-restart", Guid.NewGuid().ToString("N"));
        var server = StartServer(root);
        try
        {
            // One id for all starts makes the later ones log in as a user the server has already
            // seen; the random part is eight hex digits.
            var device = "device-bench-" + Guid.NewGuid().ToString("N")[..8];
            var data = Path.Combine(root, "data");
            // The result is dropped: besides warming the process, this start fills the data folder
            // that the measured ones reuse.
            Measure(data, server, device);
            var starts = Enumerable.Range(0, runs).Select(_ => Measure(data, server, device)).ToList();
            Print(starts);
            return 0;
        }
        finally
        {
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    // One start on a fresh engine: the time from loading the start scene to the first frame at which each step is done.
    private static readonly string[] StepNames =
    [
        "managers object and built-in localization",
        "game initialisation (Lua state created)",
        "start checks, pre-login patch, title music, login",
        "post-login patch, resource and Lua preload",
        "pool preload, attribution, game state Game",
    ];

    // Each step's median time over the starts (from the step before), and the total's spread.
    private static void Print(List<double[]> starts)
    {
        // Takes the element at half the count: the middle of 5 values is index 2, and for 6 values
        // it is index 3, the upper of the two middle ones. The list must not be empty, which Run
        // ensures with at least one start.
        double Median(IEnumerable<double> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        Console.WriteLine($"warm restart in one process (after an unmeasured start; not a cold start) to game state Game, {starts.Count} starts, medians:");
        for (var i = 0; i < StepNames.Length; i++)
        {
            var step = i;
            // The times are cumulative, so a step's own time is the difference from the step
            // before: 100 and 250 give 100 and 150. Medians are taken per step, so they need not
            // add up to the median total.
            var median = Median(starts.Select(s => s[step] - (step == 0 ? 0 : s[step - 1])));
            Console.WriteLine($"  {StepNames[i],-52} {median,9:F1} ms");
        }
        var totals = starts.Select(s => s[^1]).ToList();
        Console.WriteLine($"  {"total",-52} {Median(totals),9:F1} ms   (min {totals.Min():F1}, max {totals.Max():F1})");
    }

    /// <summary>
    /// Returns, for each step, the milliseconds from just before the scene load to the frame that
    /// found it done. The host is disposed on leaving, also when the start fails.
    /// </summary>
    private static double[] Measure(string data, DevServerHost server, string device)
    {
        using var host = HeadlessHost.Start(data);
        var context = GameContext.Of(host.Runtime);
        Configure(server, context, device);
        var loggedIn = false;
        // Login arrives as an event, so the handler keeps it in a flag that the polling below can
        // read; it is subscribed before the scene load so that the event is not missed.
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, _ => loggedIn = true);
        NetworkHandler.Init();
        var steps = new Func<bool>[]
        {
            () => GameManager.InstanceOrNull is not null,
            () => LuaManager.LuaManager.InstanceOrNull?.luaEnv is not null,
            () => loggedIn,
            () => LuaManager.LuaManager.InstanceOrNull?.ScriptsStarted == true,
            () => GameManager.InstanceOrNull?.IsGameLoaded() == true,
        };
        var reached = new double[steps.Length];
        // Started after the host and its context are ready, which keeps their cost out of the
        // figures.
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(context.StartSceneName);
        var next = 0;
        host.StepUntil(() =>
        {
            // A loop, since one frame can complete several steps, which then get nearly equal
            // times. A later condition that holds early is not recorded until the ones before it
            // hold, so the times never decrease.
            while (next < steps.Length && steps[next]())
            {
                reached[next++] = clock.Elapsed.TotalMilliseconds;
            }

            return next == steps.Length;
        }, MaxFrames, 1f / 60f, realSleepMs: 1);
        // Stepping can end at the frame limit with steps open; next is then the index of the first
        // one not reached.
        if (next < steps.Length)
        {
            throw new InvalidOperationException($"The start stopped before \"{StepNames[next]}\"; see the log above.");
        }

        // Clears the scenes after the timing and before the host is disposed. Both lists are
        // copied because destroying objects may change the collections being walked.
        foreach (var scene in SceneManager.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                EngineObject.DestroyImmediate(root);
            }
        }
        return reached;
    }

    private static DevServerHost StartServer(string root)
    {
        // Also creates the root folder above it, where the database file goes.
        Directory.CreateDirectory(Path.Combine(root, "content"));
        return Task.Run(() => DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(root, "state.db"),
            ContentDirectory = Path.Combine(root, "content"),
            Config = DevelopmentConfig.Load(),
        })).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs once per start, because each host has its own context, and needs a running server,
    /// whose port goes into the login address.
    /// </summary>
    private static void Configure(DevServerHost server, GameContext context, string device)
    {
        var repo = RepositoryPaths.Root;
        BuiltInResources.Root = Path.Combine(repo, "src", "App", "Resources");
        context.ApkSetting = new APKSetting { serverType = ServerType.LOCAL, logLevel = LogLevel.ERROR, opid = OPID.Android_Global, version = "1.0.0" };
        context.Settings.VerifyKey = DevelopmentConfig.Load().VerifyKey;
        context.Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + server.Port;
        context.Settings.LoginUserId = device;
        context.LoginBundle = () => server.VersionPolicy.Bundle;
        var scripts = new DictionaryLuaChunkSource();
        var lua = Path.Combine(repo, "content", "lua");
        foreach (var file in Directory.GetFiles(lua, "*.lua").Order(StringComparer.Ordinal))
        {
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        foreach (var file in Directory.GetFiles(lua, "*.pb").Order(StringComparer.Ordinal))
        {
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        scripts.AddEmpty(string.Format(Settings.LuaDataPath, Settings.DefaultData));
        context.LuaChunkSource = scripts;
        context.DevelopmentTemplateFolder = Path.Combine(repo, "content", "templates");
        ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);
    }
}
