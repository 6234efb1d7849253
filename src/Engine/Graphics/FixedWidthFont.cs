/*
 * Assembles a TrueType file in memory, which Font.LoadDefault parses like a real font when the
 * system one cannot be loaded. Build fills the metric tables, takes the character map from Cmap,
 * then packs them behind a table directory. Fields not written stay zero, and there are no outline
 * tables, so the result serves measuring only.
 */
using System.Buffers.Binary;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Builds a minimal font file (metrics only, every printable ASCII character half an em wide) so text still
/// measures when no system font is installed.
/// </summary>
internal static class FixedWidthFont
{
    private const int UnitsPerEm = 1000;

    public static byte[] Build()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        // With the descent of -200 and a zero line gap, a line is 1000 units high: at size 20,
        // ascent 16, descent 4, line height 20.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // Must match the glyph count in maxp and the two four-byte entries in hmtx.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 2);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 2);
        var hmtx = new byte[8];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx, UnitsPerEm / 2);
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), UnitsPerEm / 2);
        // The directory must list tags in ascending order, so keep this array sorted.
        var tables = new (string Tag, byte[] Data)[] { ("cmap", Cmap()), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        var offset = 12 + tables.Length * 16;
        // Each table is padded to four bytes: head's 54 take 56, while its directory record keeps
        // 54.
        var file = new byte[offset + tables.Sum(t => (t.Data.Length + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = 12 + i * 16;
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(file, rec);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(file, offset);
            offset += (tables[i].Data.Length + 3) & ~3;
        }

        return file;
    }

    private static byte[] Cmap()
    {
        // One format 4 subtable: 0x20..0x7E all map to glyph 1, then the closing 0xFFFF segment.
        var sub = new byte[14 + 2 * 2 * 4 + 2];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        // The format stores twice the segment count, so two segments give 4.
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14), 0x7E);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16), 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(20), 0x20);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(22), 0xFFFF);
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(24), 1 - 0x20);
        // Glyph numbers wrap at 65536, so 0xFFFF plus 1 gives glyph 0, the missing glyph.
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(26), 1);
        var cmap = new byte[4 + 8 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3, encoding 1 marks a Windows Unicode map.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }
}
