namespace LuaManager.Modules;

/// <summary>
/// The state behind one deflate or inflate stream function. Once the data has ended the native stream is
/// closed, as zlib requires; after an error the stream is failed and takes nothing more.
/// </summary>
internal sealed class ZlibStream(ZlibCodec codec, bool deflate)
{
    public ZlibCodec Codec { get; } = codec;
    public bool IsDeflate { get; } = deflate;
    public bool Failed { get; set; }
    public bool Finished { get; private set; }

    public long TotalIn => Codec.TotalIn;
    public long TotalOut => Codec.TotalOut;

    /// <summary>Runs one call; the output is in <see cref="Codec"/> afterwards. A failure marks the stream failed.</summary>
    public void Run(ReadOnlySpan<byte> input, int flush)
    {
        try
        {
            Finished = Codec.Run(input, flush);
        }
        catch (Exception)
        {
            Failed = true;
            throw;
        }
    }
}
