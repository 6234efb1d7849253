/*
 * Encodes one shared set of generated frames with two GIF encoders and reports both time and file
 * size. The benchmarks go through Encode, which writes to a reused memory stream. The size column
 * does not see those results: it encodes the frames again while the summary table is built.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Bench.Media;

/// <summary>
/// Encoding 80 frames of 256×256 to a GIF with the engine's own encoder against Magick.NET, in the same run; the
/// "GIF bytes" column is the file size each produced.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SizeConfig))]
public class GifEncodeBenchmark
{
    /// <summary>
    /// Shared by the benchmarks and the column, so the reported size belongs to the same input that
    /// was timed; the pixels take 20,971,520 bytes.
    /// </summary>
    private static readonly CapturedFrames Frames = BenchFrames.Make(80, 256, 256, 0.1);
    private readonly MemoryStream _output = new();

    [Benchmark(Baseline = true)]
    public long MagickNet() => Encode(new MagickGifEncoder());

    [Benchmark]
    public long OwnMedianCut() => Encode(new MedianCutGifEncoder());

    private long Encode(IGifEncoder encoder)
    {
        // Emptying the stream keeps its capacity, so later runs need not grow the buffer again
        // unless the output is larger.
        _output.SetLength(0);
        encoder.Encode(Frames, _output);
        return _output.Length;
    }

    private sealed class SizeConfig : ManualConfig
    {
        public SizeConfig()
        {
            AddColumn(new GifBytesColumn());
        }
    }

    private sealed class GifBytesColumn : IColumn
    {
        public string Id => "GifBytes";

        public string ColumnName => "GIF bytes";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Size;

        public string Legend => "Size of the GIF the encoder wrote";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // The encoder is chosen by method name, and any name other than MagickNet selects the
            // median-cut one; a third benchmark needs its own case here.
            IGifEncoder encoder = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(MagickNet) ? new MagickGifEncoder() : new MedianCutGifEncoder();
            using var output = new MemoryStream();
            encoder.Encode(Frames, output);
            return output.Length.ToString("N0");
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
