/*
 * Builds a whole pack in memory in two passes over the sorted items. The first checks and encodes
 * the names and adds up the header size; the second writes the index, whose offsets start at that
 * size, and the item bytes follow. Both passes and the final copy use the same sorted list, which
 * keeps offsets and bytes in step.
 */
using System.Buffers.Binary;
using System.Text;

namespace Embervale.Contracts.Content;

/// <summary>Builds a pack file from named items; the result depends only on the names and bytes.</summary>
public static class PackWriter
{
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> items)
    {
        var sorted = items.OrderBy(i => i.Key, StringComparer.Ordinal).ToList();
        var names = new List<byte[]>(sorted.Count);
        // Three 32-bit fields open the file: magic, version and item count.
        long headerSize = 12;
        for (var i = 0; i < sorted.Count; i++)
        {
            // Sorting puts equal names side by side, so comparing neighbours finds every
            // duplicate.
            if (i > 0 && sorted[i].Key == sorted[i - 1].Key)
            {
                throw new ArgumentException($"The pack item '{sorted[i].Key}' is given twice.", nameof(items));
            }
            var name = Encoding.UTF8.GetBytes(sorted[i].Key);
            if (name.Length == 0 || name.Length > PackFormat.MaxNameBytes)
            {
                throw new ArgumentException($"The pack item name '{sorted[i].Key}' must have 1 to {PackFormat.MaxNameBytes} UTF-8 bytes.", nameof(items));
            }
            names.Add(name);
            headerSize += 2 + name.Length + 16;
        }
        using var output = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        WriteUInt32(output, PackFormat.Magic, number);
        WriteUInt32(output, PackFormat.Version, number);
        WriteUInt32(output, (uint)sorted.Count, number);
        // Offsets count from the start of the file. Items "a" of 5 bytes and "b" give a header of
        // 12 + 19 + 19 = 50, so "a" starts at 50 and "b" at 55.
        var offset = headerSize;
        for (var i = 0; i < sorted.Count; i++)
        {
            // The length check in the first pass ensures that this cast loses nothing.
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)names[i].Length);
            output.Write(number[..2]);
            output.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            output.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, sorted[i].Value.LongLength);
            output.Write(number);
            offset += sorted[i].Value.LongLength;
        }
        foreach (var item in sorted)
        {
            output.Write(item.Value);
        }
        return output.ToArray();
    }

    private static void WriteUInt32(Stream output, uint value, Span<byte> scratch)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, value);
        output.Write(scratch[..4]);
    }
}
