namespace ThirdParty;

/// <summary>The answer of a Facebook call: an error text (empty on success), the raw text and, for pictures, the bytes.</summary>
public sealed class FacebookResult
{
    public string Error { get; init; } = string.Empty;

    public bool Cancelled { get; init; }

    public string RawResult { get; init; } = string.Empty;

    public byte[] Bytes { get; init; } = [];
}
