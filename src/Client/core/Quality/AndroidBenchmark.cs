using System.Globalization;
using System.Text.RegularExpressions;
using Embervale.Client.Core;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// The device test: a listed chip family decides alone (high-end only for its listed models); otherwise the
/// processor frequency, memory and processor count must reach their minimums, frequency and memory within a
/// relative margin.
/// </summary>
public sealed partial class AndroidBenchmark : BenchmarkBase
{
    // The processor list of a large machine runs to a few hundred kilobytes; anything past this bound is no
    // processor list (a device file, a runaway file) and is not read, so a single endless line cannot exhaust memory.
    internal const int MaxCpuInfoChars = 1 << 20;

    public List<ProcessorBenchmark> processorBenchmarks = new();
    public int minProcessorFreq = 2500;
    public int minMemory = 4096;
    public int minProcessorCount = 4;
    public float margin = 0.1f;

    public override bool IsHighEnd(bool showDebugLog)
    {
        var device = DeviceInfo.Current;
        var frequency = device.ProcessorFrequency;
        var count = device.ProcessorCount;
        var memory = device.SystemMemorySize;

        var properties = GameContext.Current.PlatformProperties;
        var rawChip = ReadChipName();
        var chip = rawChip.Length == 0 || rawChip == "Unknown" ? properties.GetBuildProperty("HARDWARE") : rawChip;
        chip = Whitespace().Replace(chip, string.Empty).ToLowerInvariant();
        var model = ChipModel(chip);

        if (showDebugLog)
        {
            LogUtil.Instance.WarningFormat(
                "Device: {0} , CPU: {9} Processor [Type: {4}, Model: {10}, Count: {1}, Freq: {2} Hmz], System Memory: {3}MB, Device Model: {5}, Device Name: {6}, Device Type: {7}, Graphic Device Name: {8}",
                device.Model, count, frequency, memory, device.ProcessorType, device.Model, Environment.MachineName, "Desktop", device.GraphicsDeviceName, chip, model);
            LogUtil.Instance.WarningFormat(
                "Device: {0}, CpuInfo:{3} Hardware: {1}, Board: {2}, ro.board.platform: {4}, ro.product.board: {5}",
                device.Model, properties.GetBuildProperty("HARDWARE"), properties.GetBuildProperty("BOARD"), rawChip,
                properties.GetSystemProperty("ro.board.platform"), properties.GetSystemProperty("ro.product.board"));
        }

        var listed = ListVerdict(chip, model);
        if (listed is not null)
        {
            return listed.Value;
        }

        return IsLargerThan(frequency, minProcessorFreq, false)
               && IsLargerThan(memory, minMemory, false)
               && IsLargerThan(count, minProcessorCount, true);
    }

    public bool IsLargerThan(int toCheckValue, int targetValue, bool strictCompare)
    {
        if (toCheckValue >= targetValue)
        {
            return true;
        }

        // A zero reading makes the shortfall infinite, so only meeting the minimum outright passes.
        return !strictCompare && (targetValue - toCheckValue) / (float)toCheckValue <= margin;
    }

    /// <summary>True or false when a listed chip family matches the name; null when none does.</summary>
    internal bool? ListVerdict(string chip, int model)
    {
        foreach (var entry in processorBenchmarks)
        {
            foreach (var fragment in entry.name)
            {
                if (chip.Contains(fragment.ToLowerInvariant(), StringComparison.Ordinal))
                {
                    return entry.models.Contains(model);
                }
            }
        }

        return null;
    }

    internal static int ChipModel(string chip)
    {
        var match = Digits().Match(chip);
        return match.Success && int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;
    }

    internal static string ReadChipName()
    {
        var path = GameContext.Current.CpuInfoPath;
        try
        {
            using var reader = new StreamReader(path, System.Text.Encoding.UTF8, false, 8192);
            foreach (var line in ReadText(reader, MaxCpuInfoChars).Split('\n'))
            {
                if (line.Contains("Hardware", StringComparison.Ordinal))
                {
                    return line.Replace(" ", string.Empty).Replace("Hardware", string.Empty).Replace(":", string.Empty).Trim();
                }
            }
        }
        // What the path or the file can do wrong: missing, unreadable, a folder, a malformed or unsupported path.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            LogUtil.Instance.Error($"Reading {path} failed: {ex.Message}");
        }

        return string.Empty;
    }

    private static string ReadText(StreamReader reader, int maxChars)
    {
        var buffer = new char[maxChars];
        var total = 0;
        int read;
        while (total < maxChars && (read = reader.Read(buffer, total, maxChars - total)) > 0)
        {
            total += read;
        }

        return new string(buffer, 0, total);
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
