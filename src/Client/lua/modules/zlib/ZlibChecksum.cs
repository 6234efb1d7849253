namespace LuaManager.Modules;

/// <summary>The running state behind one incremental checksum function.</summary>
internal sealed class ZlibChecksum(bool crc)
{
    public bool IsCrc { get; } = crc;
    public uint Value { get; private set; } = crc ? 0u : 1u;

    /// <summary>How many bytes the checksum covers, needed to append another checksum to it.</summary>
    public long Length { get; private set; }

    public void Update(ReadOnlySpan<byte> data)
    {
        Value = IsCrc ? Checksums.Crc32(Value, data) : Checksums.Adler32(Value, data);
        Length += data.Length;
    }

    /// <summary>Extends this checksum as if the other one's data had followed.</summary>
    public void Append(ZlibChecksum other)
    {
        Value = IsCrc ? Checksums.CombineCrc32(Value, other.Value, other.Length) : Checksums.CombineAdler32(Value, other.Value, other.Length);
        Length += other.Length;
    }
}
