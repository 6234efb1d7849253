using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using LuaManager;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// Starting a game Lua state with every export registered, after a first state has compiled the export lists (the
/// cost every later state, a restart's among them, pays): the sandbox, the modules and the class tables.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaStateStartBenchmark
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        LuaEnv.Create(_ => null).Dispose();
    }

    [Benchmark]
    public void SecondStateWithAllExports()
    {
        using var env = LuaEnv.Create(_ => null);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
