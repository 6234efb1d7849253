/*
 * Checks how a device is rated and how the rating is applied. The tier tests feed AndroidBenchmark
 * a temporary processor list and a FakeDevice: the chip name read from the file is matched against
 * the benchmark list, and the device's figures count only when no entry matches. The manager tests
 * then follow the result through QualityManager into the quality level, the frame rate, the stored
 * setting and the objects that hide on low quality.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.Client.Tests.Quality;

public sealed class QualityTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly string _cpuInfo = Path.GetTempFileName();

    /// <summary>
    /// Points the reader at a temporary file, so that no test depends on the processor list of the
    /// machine it runs on.
    /// </summary>
    public QualityTests() => _world.Context.CpuInfoPath = _cpuInfo;

    public void Dispose()
    {
        File.Delete(_cpuInfo);
        _world.Dispose();
    }

    /// <summary>
    /// Two entries cover both matching cases: one family name with several models, and one entry
    /// with two alternative name fragments.
    /// </summary>
    private static AndroidBenchmark Listed() => new()
    {
        processorBenchmarks =
        {
            new ProcessorBenchmark { type = "a", name = { "Exynos" }, models = { 990, 2100 } },
            new ProcessorBenchmark { type = "b", name = { "sm", "qcom" }, models = { 8250 } },
        },
    };

    /// <summary>
    /// The margins in the remarks are measured against the device's own figure: (2500 - 2300) /
    /// 2300 = 0.087 and (4096 - 3800) / 3800 = 0.078 pass, while (2500 - 2200) / 2200 = 0.136
    /// exceeds 0.1.
    /// </summary>
    [Theory]
    [InlineData("Hardware\t: Exynos 2100", 1000, 1000, 2, true)]     // listed family and model: high-end whatever the numbers
    [InlineData("Hardware\t: Exynos 850", 3000, 8192, 8, false)]     // listed family, unlisted model: numbers not consulted
    [InlineData("Hardware\t: Qualcomm SM8250", 1000, 1000, 2, true)] // second entry, first matching fragment decides
    [InlineData("Hardware\t: Kirin 970", 2300, 3800, 8, true)]      // unlisted: shortfalls 0.087 and 0.078 within 0.1
    [InlineData("Hardware\t: Kirin 970", 2200, 3800, 8, false)]     // frequency shortfall 0.136
    [InlineData("Hardware\t: Kirin 970", 2500, 4096, 3, false)]     // processor count has no margin
    [InlineData("processor : 0", 0, 8192, 8, false)]                // no chip name, frequency unknown
    public void DeviceTierFollowsTheListThenTheThresholds(string cpuInfo, int mhz, int memory, int cores, bool highEnd)
    {
        File.WriteAllText(_cpuInfo, "processor : 0\n" + cpuInfo + "\n");
        DeviceInfo.Current = new FakeDevice { ProcessorFrequency = mhz, SystemMemorySize = memory, ProcessorCount = cores };
        Assert.Equal(highEnd, Listed().IsHighEnd(false));
    }

    /// <summary>
    /// Reading stops at the first character after the digits, so sm8250v2 gives 8250 and not 82502;
    /// a name without digits gives -1.
    /// </summary>
    [Theory]
    [InlineData("exynos2100", 2100)]
    [InlineData("sm8250v2", 8250)]
    [InlineData("unknownchip", -1)]
    public void ChipModelIsTheFirstRunOfDigits(string chip, int model) => Assert.Equal(model, AndroidBenchmark.ChipModel(chip));

    /// <summary>A processor list that cannot be read leaves the chip name empty (the build property decides).</summary>
    [Theory]
    [InlineData("empty-path")]
    [InlineData("nul-in-path")]
    [InlineData("missing")]
    [InlineData("folder")]
    [InlineData("endless-line")]
    public void AProcessorListThatCannotBeReadGivesNoChipName(string fault)
    {
        // The first four faults replace the path itself. The last keeps the temporary file, whose
        // content is then made too long.
        _world.Context.CpuInfoPath = fault switch
        {
            "empty-path" => string.Empty,
            "nul-in-path" => "/proc/cpu\0info",
            "missing" => "/nonexistent/cpuinfo",
            "folder" => Path.GetTempPath(),
            _ => _cpuInfo,
        };
        if (fault == "endless-line")
        {
            // Past the bound the file is not read on, so the name at its end is never found.
            File.WriteAllText(_cpuInfo, new string('x', AndroidBenchmark.MaxCpuInfoChars) + "\nHardware : Exynos 2100\n");
        }

        Assert.Equal(string.Empty, AndroidBenchmark.ReadChipName());
    }

    [Fact]
    public void TheChipNameIsReadFromAWindowsStyleProcessorList()
    {
        File.WriteAllText(_cpuInfo, "processor : 0\r\nHardware\t: Exynos 2100\r\n");
        // The space inside the name and the carriage return at the line end are both dropped; a
        // stray return would spoil the match with the list.
        Assert.Equal("Exynos2100", AndroidBenchmark.ReadChipName());
    }

    [Fact]
    public void FirstStartRunsTheTestAndStoresTheLevel()
    {
        File.WriteAllText(_cpuInfo, "Hardware : Tensor G2\n");
        // The same figures that pass within the margin in the tier table, so the first start ends
        // on high: level 1, 60 frames per second and a stored 1.
        DeviceInfo.Current = new FakeDevice { ProcessorFrequency = 2300, SystemMemorySize = 3800, ProcessorCount = 8 };
        QualityManager.Instance.Init();
        Assert.True(QualityManager.Instance.IsHighGraphic);
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(1, PersistentSettings.GetInt("graphic"));
    }

    [Fact]
    public void StoredLowLevelSkipsTheTest()
    {
        // The device would pass the test easily, so the low result can come only from the stored
        // 0.
        PersistentSettings.SetInt("graphic", 0);
        _world.Context.CpuInfoPath = "/nonexistent/cpuinfo-must-not-be-read";
        DeviceInfo.Current = new FakeDevice { ProcessorFrequency = 3000, SystemMemorySize = 8192, ProcessorCount = 8 };
        QualityManager.Instance.Init();
        Assert.False(QualityManager.Instance.IsHighGraphic);
        Assert.Equal(0, QualitySettings.Level);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void QualityGameObjectHidesOnLowAndShowsWhenSwitchedToHigh()
    {
        QualityManager.Instance.ToggleHighGraphic(false);
        var obj = new SceneObject("fx");
        var quality = obj.AddComponent<QualityGameObject>();
        Assert.True(obj.ActiveSelf);
        // The flag is set after AddComponent, when the component has already started without it,
        // so the change has to be applied by calling OnQualityChanged directly.
        quality.hideInLowEnd = true;
        quality.OnQualityChanged(false);
        Assert.False(obj.ActiveSelf);

        QualityManager.Instance.ToggleHighGraphic(true);
        // The object is inactive at this point, so the component must keep listening while hidden
        // or it could never come back.
        Assert.True(obj.ActiveSelf);
        EngineObject.DestroyImmediate(obj);
        QualityManager.Instance.ToggleHighGraphic(false);
        // Once destroyed, the object no longer reacts: a component still listening would have
        // switched it off here.
        Assert.True(obj.ActiveSelf);
    }
}
