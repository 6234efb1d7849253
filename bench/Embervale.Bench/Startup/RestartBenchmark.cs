/*
 * Sets a running game up once and then restarts that same game in each measured call. Setup starts
 * a headless engine and a development server on a temporary folder, points the game context at
 * both, loads the scripts into memory and steps frames until the first start is complete. A
 * restart asks the game manager to start over and steps frames until its restart counter has moved
 * on and the game is loaded again, so iterations share one engine, server and manager. The
 * baseline takes nothing from that state but the list of script names.
 */
using BenchmarkDotNet.Attributes;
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
/// A restart of a running game back to the lobby (clean-up, start-up, guest login against a local development
/// server, scripts preloaded), against the baseline of a fresh Lua state that only requires the scripts.
/// Goal: a restart under one second.
/// </summary>
[MemoryDiagnoser]
public class RestartBenchmark
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-bench-startup", Guid.NewGuid().ToString("N"));
    private DevServerHost? _server;
    private HeadlessHost? _host;
    private DictionaryLuaChunkSource _scripts = new();
    private string[] _chunkNames = [];

    [GlobalSetup]
    public void Setup()
    {
        var repo = RepositoryPaths.Root;
        _host = HeadlessHost.Start(Path.Combine(_root, "data"));
        var context = GameContext.Of(_host.Runtime);
        BuiltInResources.Root = Path.Combine(repo, "src", "App", "Resources");
        var config = DevelopmentConfig.Load();
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        // Runs on a thread pool thread while this one blocks, so the server's continuations do not
        // wait for the blocked thread.
        _server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = Path.Combine(_root, "content"),
            Config = config,
        })).GetAwaiter().GetResult();
        context.ApkSetting = new APKSetting { serverType = ServerType.LOCAL, logLevel = LogLevel.ERROR, opid = OPID.Android_Global, version = "1.0.0" };
        context.Settings.VerifyKey = config.VerifyKey;
        // The server was started with port 0, so the address takes the port it reports, which
        // needs the server to be up already.
        context.Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + _server.Port;
        var server = _server;
        context.LoginBundle = () => server.VersionPolicy.Bundle;
        _scripts = new DictionaryLuaChunkSource();
        var files = Directory.GetFiles(Path.Combine(repo, "content", "lua"), "*.lua").Order(StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            _scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        // These are read as bytes because decoding them as text could change their content.
        foreach (var file in Directory.GetFiles(Path.Combine(repo, "content", "lua"), "*.pb").Order(StringComparer.Ordinal))
        {
            _scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        _scripts.AddEmpty(string.Format(Settings.LuaDataPath, Settings.DefaultData));
        _chunkNames = files.Select(Path.GetFileNameWithoutExtension).ToArray()!;
        context.LuaChunkSource = _scripts;
        context.DevelopmentTemplateFolder = Path.Combine(repo, "content", "templates");
        ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);
        NetworkHandler.Init();
        SceneManager.LoadScene(context.StartSceneName);
        // The first start leaves the restart count at 0; finishing it here keeps it out of the
        // measurements.
        StepUntilGame(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_server is { } server)
        {
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    [Benchmark(Baseline = true)]
    public int FreshLuaStateRequiringTheScripts()
    {
        // The files are read inside the measured method, so the baseline includes the disk reads,
        // whereas a restart uses scripts already in memory.
        var sources = _chunkNames.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(RepositoryPaths.Root, "content", "lua", n + ".lua")));
        using var env = LuaEnv.Create(name => sources.GetValueOrDefault(name));
        env.Require("Main", out _);
        return sources.Count;
    }

    [Benchmark]
    public int RestartToTheLobby()
    {
        var game = GameManager.Instance;
        // Read before restarting, because the old game may still report itself loaded: with a
        // count of 3, the wait ends at 4 and not at once.
        var restarts = game.RestartCount;
        game.RestartGame(false);
        StepUntilGame(restarts + 1);
        return game.RestartCount;
    }

    private void StepUntilGame(int restarts)
        => _host!.StepUntil(() => GameManager.InstanceOrNull is { } g && g.RestartCount == restarts && g.IsGameLoaded(), 20_000, 1f / 60f, realSleepMs: 1);
}
