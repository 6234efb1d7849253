namespace Embervale.Engine.Assets;

/// <summary>A download's progress in bytes; counts are 64-bit so large content reads right.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    /// <summary>Done fraction from 0 to 1; a download with nothing to fetch counts as complete.</summary>
    public float Percent => TotalBytes <= 0 ? (IsDone ? 1f : 0f) : (float)Math.Clamp((double)DownloadedBytes / TotalBytes, 0, 1);
}
