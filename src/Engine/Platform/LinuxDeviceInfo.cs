/*
 * Reads the machine's facts once, in the constructor, and holds them in properties; a file that is
 * absent or cannot be read becomes empty text, which the parsing helpers turn into fallbacks such
 * as 0. The identifier waits for its first read instead, because getting it may write to the data
 * folder, move a damaged file aside and log. GraphicsDeviceName stays "Unknown" until other code
 * sets it.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Embervale.Engine;

/// <summary>
/// Device facts read from this machine (/proc/cpuinfo, /proc/meminfo, the processor count). The unique
/// identifier is a random one made on first start and kept in the data folder, so the machine's own id never
/// leaves it.
/// </summary>
public sealed class LinuxDeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";

    private readonly string _dataFolder;
    /// <summary>
    /// Null until the first read of UniqueIdentifier; from then on this object answers with the
    /// same value, even when it could not be stored.
    /// </summary>
    private string? _uniqueIdentifier;

    public LinuxDeviceInfo(string dataFolder)
    {
        _dataFolder = dataFolder;
        var cpu = ReadOrEmpty("/proc/cpuinfo");
        // A cpuinfo without a "model name" line makes FirstValue return null, and the
        // architecture's name stands in.
        ProcessorType = FirstValue(cpu, "model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
        ProcessorFrequency = ParseMhz(FirstValue(cpu, "cpu MHz"));
        ProcessorCount = Environment.ProcessorCount;
        SystemMemorySize = ParseMemTotalMb(ReadOrEmpty("/proc/meminfo"));
        var product = ReadOrEmpty("/sys/devices/virtual/dmi/id/product_name").Trim();
        Model = product.Length > 0 ? product : "Desktop";
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    public string Model { get; }

    public string ProcessorType { get; }

    public int ProcessorFrequency { get; }

    public int ProcessorCount { get; }

    public int SystemMemorySize { get; }

    public string OperatingSystem { get; }

    public string GraphicsDeviceName { get; set; } = "Unknown";

    public string UniqueIdentifier => _uniqueIdentifier ??= LoadOrCreateIdentifier();

    /// <summary>
    /// The invariant culture keeps the dot a decimal point under any user locale: "2894.561" gives
    /// 2895. Null or unreadable text gives 0.
    /// </summary>
    internal static int ParseMhz(string? value)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) ? (int)Math.Round(mhz) : 0;

    internal static int ParseMemTotalMb(string meminfo)
    {
        // From "MemTotal: 16314232 kB" this takes "16314232", which divided by 1024 and cut to a
        // whole number gives 15931 MB. A missing line gives 0.
        var kb = FirstValue(meminfo, "MemTotal")?.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return long.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? (int)(v / 1024) : 0;
    }

    internal static string? FirstValue(string text, string key)
    {
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':');
            // The first matching line wins, so cpuinfo, which repeats its keys for each processor,
            // answers for the first one. Only the first colon splits the line, so a value may hold
            // more.
            if (colon > 0 && line[..colon].Trim() == key)
            {
                return line[(colon + 1)..].Trim();
            }
        }

        return null;
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private string LoadOrCreateIdentifier()
    {
        var path = Path.Combine(_dataFolder, FileName);
        var existing = ReadOrEmpty(path).Trim();
        // Accepts just the form written below, 32 hex digits without dashes; a file cut to 20
        // characters is moved aside and a new identifier made.
        if (existing.Length == 32 && existing.All(Uri.IsHexDigit))
        {
            return existing;
        }

        // Whatever sits there (a folder, a half-written or edited file) is kept for a look rather than overwritten.
        if (existing.Length > 0 || Directory.Exists(path))
        {
            DataFolderRepair.KeepAside(path, EngineLog.Warning);
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(_dataFolder);
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The device identifier could not be kept in {path} ({ex.Message}); this run uses a new one.");
        }

        return id;
    }
}
