namespace Managers;

/// <summary>What one share hands over: a media file, a text, a PNG picture, any of them.</summary>
public sealed record SharePayload(string? FilePath, string? Text, byte[]? PngImage)
{
    public bool IsEmpty => FilePath is null && string.IsNullOrEmpty(Text) && PngImage is null;
}
