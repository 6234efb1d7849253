using System.Globalization;

namespace Managers;

/// <summary>How the statistics show sizes: megabytes with two decimals, gigabytes above 1024 megabytes.</summary>
public static class MemoryText
{
    /// <summary>Bytes to megabytes (2^-20).</summary>
    public const float MbConversion = 1f / (1 << 20);

    public static string Format(float megabytes) => megabytes > 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0:F} GB", megabytes / 1024)
        : string.Format(CultureInfo.InvariantCulture, "{0:F} MB", megabytes);

    public static float ToMegabytes(long bytes) => bytes * MbConversion;
}
