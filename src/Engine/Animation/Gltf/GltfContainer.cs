/*
 * Finds the JSON and binary parts of a model file and returns them as slices of the same memory,
 * without copying. Split looks at the first bytes: text goes through LooksLikeJson and is returned
 * whole, while a container has its header checked and its chunks walked in order. Each length the
 * file declares is compared with what remains before it is used to slice. Numbers are read as
 * little-endian, and bad input throws an AnimationFormatException naming the header or the chunk.
 */
using System.Buffers.Binary;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Splits a model file into its JSON text and, for the binary container, its first binary chunk. A file that starts
/// with the container's magic is read as one; anything else is taken as glTF JSON text.
/// </summary>
internal static class GltfContainer
{
    public const uint Magic = 0x46546C67;
    public const uint JsonChunk = 0x4E4F534A;
    public const uint BinChunk = 0x004E4942;
    /// <summary>
    /// Three 4-byte numbers: magic, version and total length.
    /// </summary>
    private const int HeaderSize = 12;
    /// <summary>
    /// Two 4-byte numbers: the length of the chunk's data, then its type.
    /// </summary>
    private const int ChunkHeaderSize = 8;

    /// <summary>
    /// The length test comes first because reading four bytes from a shorter span throws. A file of
    /// 4 to 11 bytes can pass here and is then refused by Split as truncated.
    /// </summary>
    public static bool LooksBinary(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    /// <summary>The JSON bytes and the binary chunk (null when there is none).</summary>
    public static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Bin) Split(ReadOnlyMemory<byte> file, string asset)
    {
        var bytes = file.Span;
        if (!LooksBinary(bytes))
        {
            return LooksLikeJson(bytes)
                ? (file, null)
                : throw new AnimationFormatException(asset, "header", "neither a binary glTF container (magic \"glTF\") nor glTF JSON text.");
        }

        if (bytes.Length < HeaderSize)
        {
            throw new AnimationFormatException(asset, "header", $"the file is truncated: {bytes.Length} bytes, a container header needs {HeaderSize}.");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (version != 2)
        {
            throw new AnimationFormatException(asset, "header", $"container version {version} is not supported (2 is).");
        }

        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        // The file may be longer than declared; the loop below stops at the declared end, so extra
        // bytes are ignored.
        if (declared > bytes.Length)
        {
            throw new AnimationFormatException(asset, "header", $"the file is truncated: the header declares {declared} bytes, the file has {bytes.Length}.");
        }

        var offset = HeaderSize;
        ReadOnlyMemory<byte>? json = null;
        ReadOnlyMemory<byte>? bin = null;
        // Each step moves past one chunk header and its data. A first chunk of 20 bytes has its
        // header at 12 and its data at 20, and the next header is read at 40.
        for (var chunk = 0; offset < declared; chunk++)
        {
            var place = $"chunk {chunk}";
            if (declared - offset < ChunkHeaderSize)
            {
                throw new AnimationFormatException(asset, place, "the file is truncated inside a chunk header.");
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var start = offset + ChunkHeaderSize;
            // Mixing uint and int makes C# subtract in long, so the remainder cannot wrap. Once
            // this has passed, length is within the file's size and the cast to int below loses
            // nothing.
            if (length > declared - start)
            {
                throw new AnimationFormatException(asset, place, $"the file is truncated: the chunk declares {length} bytes, {declared - start} remain.");
            }

            var data = file.Slice(start, (int)length);
            // The JSON chunk must come first. Of the later chunks only the first binary one is
            // kept; a second one is skipped.
            if (chunk == 0)
            {
                json = type == JsonChunk ? data : throw new AnimationFormatException(asset, place, "the first chunk must be the JSON chunk.");
            }
            else if (type == BinChunk && bin is null)
            {
                bin = data;
            }

            // Chunks of other kinds are skipped, as the container allows.
            offset = start + (int)length;
        }

        // json is still null only when the loop never ran, that is, when the declared length is no
        // more than the 12 bytes of the header.
        return json is { } j ? (j, bin) : throw new AnimationFormatException(asset, "chunk 0", "the container holds no JSON chunk.");
    }

    /// <summary>
    /// Judges by the first byte that is not white space, after an optional UTF-8 byte order mark.
    /// It must open an object, so a top-level list, an empty file or one of only white space gives
    /// false.
    /// </summary>
    private static bool LooksLikeJson(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        foreach (var b in bytes)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                continue;
            }

            return b == (byte)'{';
        }

        return false;
    }
}
