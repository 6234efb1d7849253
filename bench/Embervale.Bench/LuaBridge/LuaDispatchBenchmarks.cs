/*
 * Times loops written in Lua that call into the host. Setup starts the host, then the Lua state,
 * then compiles one loop per benchmark and keeps its registry reference. A benchmark method only
 * hands that reference to LuaBench.Run, so compiling stays outside the measurement and the single
 * protected call is spread over 1000 iterations. Categories put a raw baseline beside the bridge
 * loops that fetch the same data.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Embervale.Engine;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// What one script-to-host call costs through the bridge against a hand-registered raw function doing the same host
/// work, 1000 calls per operation, each group against its own raw baseline in the same run.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaDispatchBenchmarks
{
    private HeadlessHost? _host;
    private LuaBench? _lua;
    /// <summary>
    /// References returned by Compile, meaningful only in the Lua state that issued them; Run uses
    /// the number to push the function back onto the stack.
    /// </summary>
    private int _rawPosition, _position, _positionXyz, _positionComponents, _positionComponentsCached;
    private int _rawCount, _count, _rawSibling, _sibling;
    private int _rawAdd, _add, _rawDistance, _distance;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _lua = new LuaBench();
        // Short globals let the Add and Distance loops pay one global lookup per call, as rawadd
        // and rawdistance do, instead of walking nested tables on each iteration.
        _lua.Env.DoString("Add = Bench.Math.Add Distance = Gameplay.Entity.EntityTranslator.CalculateDistance");
        // The raw function ignores T and reads the transform LuaBench holds, so this baseline
        // excludes turning a Lua value back into a host object.
        _rawPosition = _lua.Compile("local x, y, z = rawposition(T)");
        _position = _lua.Compile("local p = T.Position");
        // Differs from the loop above only by three field reads, so subtracting the two gives
        // their cost.
        _positionXyz = _lua.Compile("local p = T.Position local x, y, z = p.x, p.y, p.z");
        _positionComponents = _lua.Compile("local x, y, z = T:GetPositionXYZ()");
        // The prologue runs once per operation, so one lookup serves 1000 calls. T is passed
        // explicitly because a plain call, unlike the colon form, supplies no self.
        _positionComponentsCached = _lua.Compile("local x, y, z = getPosition(T)", "local getPosition = T.GetPositionXYZ");
        _rawCount = _lua.Compile("local c = rawchildcount(T)");
        _count = _lua.Compile("local c = T.ChildCount");
        _rawSibling = _lua.Compile("local r = rawsiblingindex(T)");
        _sibling = _lua.Compile("local r = T:GetSiblingIndex()");
        _rawAdd = _lua.Compile("local r = rawadd(i, 2.5)");
        _add = _lua.Compile("local r = Add(i, 2.5)");
        _rawDistance = _lua.Compile("local d = rawdistance(1, 2, 0.5, 0.5)");
        _distance = _lua.Compile("local d = Distance(1, 2, 0.5, 0.5)");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Position")]
    public void RawPositionFunction() => _lua!.Run(_rawPosition);

    [Benchmark, BenchmarkCategory("Position")]
    public void PositionRead() => _lua!.Run(_position);

    [Benchmark, BenchmarkCategory("Position")]
    public void PositionReadThenXyz() => _lua!.Run(_positionXyz);

    [Benchmark, BenchmarkCategory("Position")]
    public void PositionComponentRead() => _lua!.Run(_positionComponents);

    /// <summary>The operation looked up once, as a script does in a hot loop: the call alone.</summary>
    [Benchmark, BenchmarkCategory("Position")]
    public void PositionComponentReadCached() => _lua!.Run(_positionComponentsCached);

    [Benchmark(Baseline = true), BenchmarkCategory("Property")]
    public void RawChildCountFunction() => _lua!.Run(_rawCount);

    [Benchmark, BenchmarkCategory("Property")]
    public void InstancePropertyRead() => _lua!.Run(_count);

    [Benchmark(Baseline = true), BenchmarkCategory("Method")]
    public void RawSiblingIndexFunction() => _lua!.Run(_rawSibling);

    [Benchmark, BenchmarkCategory("Method")]
    public void InstanceMethodCall() => _lua!.Run(_sibling);

    [Benchmark(Baseline = true), BenchmarkCategory("Static")]
    public void RawAddFunction() => _lua!.Run(_rawAdd);

    [Benchmark, BenchmarkCategory("Static")]
    public void StaticMethodCall() => _lua!.Run(_add);

    [Benchmark(Baseline = true), BenchmarkCategory("Translator")]
    public void RawDistanceFunction() => _lua!.Run(_rawDistance);

    [Benchmark, BenchmarkCategory("Translator")]
    public void TranslatorCall() => _lua!.Run(_distance);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The Lua state is closed while the host still runs; the null checks cover a Setup that
        // stopped early.
        _lua?.Dispose();
        _host?.Dispose();
    }
}
