namespace Embervale.Contracts.Content;

/// <summary>
/// The pack file layout, all integers little-endian: the magic "EVPK", a 32-bit format number, a 32-bit item count,
/// then per item a 16-bit UTF-8 name length, the name, a 64-bit offset and a 64-bit length; then the item bytes.
/// Items are in ordinal name order and the bytes follow in the same order, so equal contents give equal files.
/// </summary>
public static class PackFormat
{
    public const uint Magic = 0x4B505645; // "EVPK" read as a little-endian integer
    public const uint Version = 1;
    public const string Extension = ".pack";
    public const int MaxNameBytes = ushort.MaxValue;
}
