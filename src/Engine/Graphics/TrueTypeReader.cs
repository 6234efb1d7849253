/*
 * Turns the bytes of a font file into a codepoint-to-glyph dictionary and an array of advances,
 * copying values out so the input span isn't needed afterwards. Parse creates an empty reader and
 * runs Read, which checks the signature, indexes the table directory by tag and takes the metrics.
 * Read then hands the cmap table to ReadCmap, which picks one subtable and passes it to
 * ReadFormat4 or ReadFormat12. Table cuts out a checked slice per tag, and Need turns reads past
 * its end into InvalidDataException.
 */
using System.Buffers.Binary;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Reads just enough of a TrueType/OpenType file to lay text out without a window: units per em, the horizontal
/// line metrics, the advance of every glyph and the character map (formats 4 and 12).
/// </summary>
public sealed class TrueTypeReader
{
    /// <summary>
    /// Keyed by int because format 12 reaches codepoints above 0xFFFF.
    /// </summary>
    private readonly Dictionary<int, ushort> _cmap = new();
    /// <summary>
    /// One entry per hmtx metric, which can be fewer than GlyphCount.
    /// </summary>
    private ushort[] _advances = Array.Empty<ushort>();

    private TrueTypeReader()
    {
    }

    public int UnitsPerEm { get; private set; }

    public int Ascender { get; private set; }

    /// <summary>Below the baseline; negative in the file's convention.</summary>
    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    public int GlyphCount { get; private set; }

    public int CodepointCount => _cmap.Count;

    /// <summary>Parses <paramref name="data"/>; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static TrueTypeReader Parse(ReadOnlySpan<byte> data)
    {
        // If Read throws, the half-filled reader is never returned.
        var reader = new TrueTypeReader();
        reader.Read(data);
        return reader;
    }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so it counts as not found.
    /// </summary>
    public bool TryGetGlyph(int codepoint, out ushort glyph) => _cmap.TryGetValue(codepoint, out glyph) && glyph != 0;

    public IEnumerable<int> Codepoints => _cmap.Keys;

    /// <summary>The advance of <paramref name="glyph"/> in font units (glyphs past the metrics table share the last one).</summary>
    public int Advance(ushort glyph)
    {
        if (_advances.Length == 0)
        {
            return 0;
        }

        // With 3 advances, glyph 10 reads index 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private void Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException("The font file is too short to hold a table directory.");
        }

        var version = U32(data, 0);
        // The accepted values are version 1.0 and the ASCII tags "OTTO" and "true".
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            throw new InvalidDataException($"The font file does not start with a TrueType/OpenType signature (0x{version:X8}).");
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at 44.
            var rec = 12 + i * 16;
            Need(data, rec, 16, "table directory");
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            // A repeated tag keeps its last record. Values above int.MaxValue turn negative here,
            // and Table refuses those when the tag is requested.
            tables[tag] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }

        var head = Table(data, tables, "head", 54);
        UnitsPerEm = U16(head, 18);
        if (UnitsPerEm == 0)
        {
            throw new InvalidDataException("The font's head table gives zero units per em.");
        }

        var hhea = Table(data, tables, "hhea", 36);
        Ascender = S16(hhea, 4);
        Descender = S16(hhea, 6);
        LineGap = S16(hhea, 8);
        var metricCount = U16(hhea, 34);
        var maxp = Table(data, tables, "maxp", 6);
        GlyphCount = U16(maxp, 4);
        // Each metric takes 4 bytes: the advance, then a side bearing that is skipped.
        var hmtx = Table(data, tables, "hmtx", metricCount * 4);
        _advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            _advances[i] = U16(hmtx, i * 4);
        }

        ReadCmap(Table(data, tables, "cmap", 4));
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        var count = U16(cmap, 2);
        var best = -1;
        var bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + i * 8;
            Need(cmap, rec, 8, "cmap record");
            var platform = U16(cmap, rec);
            var encoding = U16(cmap, rec + 2);
            // Counted from the start of the cmap table, not of the file.
            var offset = (int)U32(cmap, rec + 4);
            Need(cmap, offset, 2, "cmap subtable");
            var format = U16(cmap, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            // A full-repertoire subtable (format 12) beats the basic-plane one.
            var score = format == 12 ? 2 : 1;
            // The strict comparison keeps the first of equally scored subtables.
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map in format 4 or 12.");
        }

        if (U16(cmap, best) == 12)
        {
            // The slice makes the subtable's offsets start at 0; it runs to the end of the cmap
            // table.
            ReadFormat12(cmap[best..]);
        }
        else
        {
            ReadFormat4(cmap[best..]);
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        Need(t, 0, 14, "cmap format 4");
        // Twice the segment count, which is the byte size of each parallel array below.
        var segX2 = U16(t, 6);
        var ends = 14;
        // Two padding bytes follow the ends. With segX2 = 8 the arrays start at 14, 24, 32 and 40.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        // This array lies last, so the check covers the three before it too.
        Need(t, rangeOffsets, segX2, "cmap format 4 segments");
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(t, ends + s * 2);
            int start = U16(t, starts + s * 2);
            var delta = S16(t, deltas + s * 2);
            var rangeAt = rangeOffsets + s * 2;
            int range = U16(t, rangeAt);
            // 0xFFFF belongs to the closing segment and is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // Sums wrap at 65536: 0xF020 with delta 0x1000 gives glyph 0x20.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own entry: rangeAt 44, range 4 and
                    // the third character of the segment give 52.
                    var at = rangeAt + range + (c - start) * 2;
                    if (at + 2 > t.Length)
                    {
                        // Drops just this character, so the rest of the font still loads.
                        continue;
                    }

                    glyph = U16(t, at);
                    // Zero means no glyph; adding the delta would turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    _cmap[c] = (ushort)glyph;
                }
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        Need(t, 0, 16, "cmap format 12");
        var groups = (int)U32(t, 12);
        Need(t, 16, groups * 12, "cmap format 12 groups");
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + g * 12;
            var start = (int)U32(t, at);
            var end = (int)U32(t, at + 4);
            var glyph = (int)U32(t, at + 8);
            // A reversed group, or one ending past the last Unicode codepoint, is skipped whole.
            if (end < start || end > 0x10FFFF)
            {
                continue;
            }

            // Glyphs run in step with codepoints: a group from 0x1F600 at glyph 500 maps 0x1F602
            // to 502. The glyph advances even when an entry isn't stored.
            for (var c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0 && glyph <= ushort.MaxValue)
                {
                    _cmap[c] = (ushort)glyph;
                }
            }
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t))
        {
            throw new InvalidDataException($"The font has no '{tag}' table.");
        }

        // The sum is done in long because two large ints would overflow and pass the check. The
        // minimum length lets callers read fixed header offsets.
        if (t.Offset < 0 || t.Length < minLength || t.Offset + (long)t.Length > data.Length)
        {
            throw new InvalidDataException($"The font's '{tag}' table lies outside the file or is too short.");
        }

        return data.Slice(t.Offset, t.Length);
    }

    /// <summary>
    /// Callers run this ahead of a block of reads so that the error names the part; the readers
    /// below repeat it with a general name.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> data, int offset, int length, string what)
    {
        if (offset < 0 || length < 0 || offset + (long)length > data.Length)
        {
            throw new InvalidDataException($"The font's {what} lies outside its table.");
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at)
    {
        Need(d, at, 2, "data");
        // Font files are big-endian: bytes 01 02 give 258.
        return BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    }

    private static short S16(ReadOnlySpan<byte> d, int at)
    {
        Need(d, at, 2, "data");
        return BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    }

    private static uint U32(ReadOnlySpan<byte> d, int at)
    {
        Need(d, at, 4, "data");
        return BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    }
}
