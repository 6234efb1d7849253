using Common;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Managers;

/// <summary>
/// Decides once per installation whether the device is high-end, applies one of two quality levels and frame
/// rates, remembers the choice ("graphic": 1 high, 0 low) and tells quality-controlled components.
/// </summary>
public sealed class QualityManager : SingletonBase<QualityManager>
{
    public bool IsHighGraphic { get; private set; }

    public event Action<bool>? QualityChanged;

    public void Init()
    {
        var stored = PersistentSettings.GetInt(Settings.GraphicKey, -1);
        if (stored != -1)
        {
            ToggleHighGraphic(stored == 1);
            return;
        }

        using var loader = new BenchmarkLoader();
        ToggleHighGraphic(loader.Benchmark!.IsHighEnd(false));
    }

    public void ToggleHighGraphic(bool highGraphic)
    {
        var frameRate = highGraphic ? Settings.FrameRateHigh : Settings.FrameRateLow;
        var level = highGraphic ? 1 : 0;
        if (QualitySettings.Level != level)
        {
            QualitySettings.SetLevel(level, applyExpensiveChanges: true);
        }

        Time.TargetFrameRate = frameRate;
        IsHighGraphic = highGraphic;
        PersistentSettings.SetInt(Settings.GraphicKey, level);
        QualityChanged?.Invoke(IsHighGraphic);
    }

    public void DebugBenchmark()
    {
        using var loader = new BenchmarkLoader();
        var verdict = loader.Benchmark!.IsHighEnd(true);
        LogUtil.Instance.Warning("Is Device High-End: " + (verdict ? "True" : "False"), "white");
    }
}
