using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.Bench.Graphics;

/// <summary>
/// Measuring a line of text through the font (character map, advances, fallback chain) against summing a
/// precomputed table of ASCII advances, the least any measurement can cost.
/// </summary>
[MemoryDiagnoser]
public class TextMeasureBenchmark
{
    private const string Latin = "The quick brown fox jumps over the lazy dog, again and again.";
    private const string Chinese = "欢迎来到余烬谷，勇士们在这里集结，准备迎接新的冒险与挑战。";
    private readonly float[] _ascii = new float[128];
    private Font _font = null!;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        // The default font and its fallback chain belong to a runtime.
        _host = HeadlessHost.Start();
        _font = Font.Default;
        for (var c = 0; c < 128; c++)
        {
            _ascii[c] = _font.GetAdvance(c, 1f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public float AsciiTable()
    {
        var w = 0f;
        foreach (var c in Latin)
        {
            w += _ascii[c];
        }

        return w * 24f;
    }

    [Benchmark]
    public float MeasureLatin() => _font.MeasureWidth(Latin, 24f);

    [Benchmark]
    public float MeasureChineseThroughFallback() => _font.MeasureWidth(Chinese, 24f);
}
