using BenchmarkDotNet.Attributes;
using Embervale.Engine;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// The same exported members called from a script through the stubs the build wrote and through bodies compiled
/// at run time (an instance property of a host object, a class operation taking and giving numbers), 1000 calls
/// per operation; the ratio between the two is what matters, and it should be about 1.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaBindingBodyBenchmarks
{
    private HeadlessHost? _host;
    private LuaBench? _lua;
    private int _property, _operation;

    [Params(true, false)]
    public bool Generated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _lua = new LuaBench(Generated);
        _lua.Env.DoString("Megabytes = Common.GameUtils.ConvertBytesToMegabytes");
        _property = _lua.Compile("local c = T.ChildCount");
        _operation = _lua.Compile("local m = Megabytes(i)");
    }

    [Benchmark]
    public void InstancePropertyRead() => _lua!.Run(_property);

    [Benchmark]
    public void ClassOperationCall() => _lua!.Run(_operation);

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host?.Dispose();
    }
}
