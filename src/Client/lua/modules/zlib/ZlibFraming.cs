namespace LuaManager.Modules;

/// <summary>The container around deflate data, chosen by window bits as zlib does.</summary>
internal enum ZlibFraming
{
    /// <summary>Negative window bits: bare deflate data.</summary>
    Raw,
    /// <summary>8..15: the two-byte zlib header and Adler-32 trailer.</summary>
    Zlib,
    /// <summary>8..15 plus 16: the gzip header and CRC-32/length trailer.</summary>
    Gzip,
    /// <summary>8..15 plus 32 (inflate only): zlib or gzip, whichever the data starts with.</summary>
    Auto,
}
