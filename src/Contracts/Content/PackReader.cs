/*
 * Opens a pack file, loads its whole index into a dictionary and later fetches item bytes from
 * disk on request. Open calls ReadIndex, which walks the index with ReadExactly and checks each
 * item's range against the file length; Read then looks a name up and loads that range. Calls to
 * Read share the handle and the dictionary, but pass explicit file offsets, so no common file
 * position moves between them. The reader owns the handle, so Read must not follow Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Embervale.Contracts.Content;

/// <summary>Reads items from a pack file on demand; safe to read from several threads at once.</summary>
public sealed class PackReader : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly Dictionary<string, (long Offset, long Length)> _items;
    private readonly string _path;

    private PackReader(SafeFileHandle file, Dictionary<string, (long Offset, long Length)> items, string path)
    {
        _file = file;
        _items = items;
        _path = path;
    }

    public IReadOnlyCollection<string> ItemNames => _items.Keys;

    public static PackReader Open(string path)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            return new PackReader(file, ReadIndex(file, path), path);
        }
        catch
        {
            // When the index is refused no reader exists to own the handle, so it is closed here
            // before the exception goes on.
            file.Dispose();
            throw;
        }
    }

    public bool Contains(string name) => _items.ContainsKey(name);

    public byte[] Read(string name)
    {
        if (!_items.TryGetValue(name, out var item))
        {
            throw new CatalogException($"{_path}: the pack holds no item '{name}'; the catalog and the pack do not belong together, rebuild the content.");
        }
        // ReadIndex has already limited the length to Array.MaxLength, so it fits an array; an
        // item of length 0 skips the loop and gives an empty array.
        var bytes = new byte[item.Length];
        var done = 0;
        // One read may return fewer bytes than asked for, so the loop continues from what has
        // arrived. Zero means the end of the file, possible here if the file shrank after its
        // index was checked.
        while (done < bytes.Length)
        {
            var read = RandomAccess.Read(_file, bytes.AsSpan(done), item.Offset + done);
            if (read == 0)
            {
                throw new CatalogException($"{_path}: the pack ends inside item '{name}'.");
            }
            done += read;
        }
        return bytes;
    }

    public void Dispose() => _file.Dispose();

    private static Dictionary<string, (long, long)> ReadIndex(SafeFileHandle file, string path)
    {
        var length = RandomAccess.GetLength(file);
        var position = 0L;
        var header = ReadExactly(file, ref position, 12, length, path);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != PackFormat.Magic)
        {
            throw new CatalogException($"{path}: not a content pack (wrong magic).");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        if (version != PackFormat.Version)
        {
            throw new CatalogException($"{path}: pack format {version} is not the supported format {PackFormat.Version}.");
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
        // An index entry takes at least 18 bytes: 2 for the name length and 16 for offset and
        // size. A file of 180 bytes therefore cannot name more than 10 items. The check comes
        // before the dictionary is sized, so a false count cannot demand a huge allocation.
        if (count > length / 18)
        {
            throw new CatalogException($"{path}: the pack names more items than it can hold.");
        }
        var items = new Dictionary<string, (long, long)>((int)count, StringComparer.Ordinal);
        for (var i = 0u; i < count; i++)
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(ReadExactly(file, ref position, 2, length, path));
            var name = Encoding.UTF8.GetString(ReadExactly(file, ref position, nameLength, length, path));
            var numbers = ReadExactly(file, ref position, 16, length, path);
            var offset = BinaryPrimitives.ReadInt64LittleEndian(numbers);
            var size = BinaryPrimitives.ReadInt64LittleEndian(numbers.AsSpan(8));
            // Subtracting from the length avoids the overflow that offset + size could cause, and
            // the earlier tests keep the difference from going negative. With a length of 100 and
            // an offset of 90, size 10 passes and size 11 fails.
            if (offset < 0 || size < 0 || offset > length || size > length - offset || size > Array.MaxLength)
            {
                throw new CatalogException($"{path}: item '{name}' lies outside the pack.");
            }
            if (!items.TryAdd(name, (offset, size)))
            {
                throw new CatalogException($"{path}: item '{name}' appears twice.");
            }
        }
        return items;
    }

    /// <summary>
    /// Moves position forward only after all count bytes have arrived, so successive calls walk the
    /// index field by field.
    /// </summary>
    private static byte[] ReadExactly(SafeFileHandle file, ref long position, int count, long length, string path)
    {
        if (position + count > length)
        {
            throw new CatalogException($"{path}: the pack's index is cut short.");
        }
        var bytes = new byte[count];
        var done = 0;
        while (done < count)
        {
            var read = RandomAccess.Read(file, bytes.AsSpan(done), position + done);
            if (read == 0)
            {
                throw new CatalogException($"{path}: the pack's index is cut short.");
            }
            done += read;
        }
        position += count;
        return bytes;
    }
}
