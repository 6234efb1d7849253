namespace Embervale.Client.Services;

/// <summary>The kinds of analytics record, as the ingest names them.</summary>
internal static class IngestKinds
{
    public static ReadOnlySpan<byte> Event => "event"u8;

    public static ReadOnlySpan<byte> UserProperty => "userProperty"u8;

    public static ReadOnlySpan<byte> UserId => "userId"u8;
}
