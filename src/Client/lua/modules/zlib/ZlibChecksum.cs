namespace LuaManager.Modules;

/// <summary>The running state behind one incremental checksum function.</summary>
internal sealed class ZlibChecksum(bool crc)
{
    public bool IsCrc { get; } = crc;
    public uint Value { get; private set; } = crc ? 0u : 1u;

    public void Update(ReadOnlySpan<byte> data) =>
        Value = IsCrc ? Checksums.Crc32(Value, data) : Checksums.Adler32(Value, data);
}
