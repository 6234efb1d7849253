using Embervale.Engine;

namespace Managers;

/// <summary>Holds the device-test asset for the length of one test ("Benchmark/Android" among the built-in resources).</summary>
public sealed class BenchmarkLoader : IDisposable
{
    public const string AssetPath = "Benchmark/{0}";

    public BenchmarkLoader()
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, AssetPath, "Android");
        try
        {
            Benchmark = BuiltInResources.LoadSettings<AndroidBenchmark>(path);
        }
        catch (Embervale.Engine.Templates.TemplateException ex)
        {
            LogUtil.Instance.Error($"The device test settings could not be read: {ex.Message}");
        }

        // Without the asset the test runs on its built-in thresholds.
        Benchmark ??= new AndroidBenchmark();
    }

    public BenchmarkBase? Benchmark { get; private set; }

    public void Dispose()
    {
        if (Benchmark is not null)
        {
            EngineObject.Destroy(Benchmark);
        }

        Benchmark = null;
    }
}
