/*
 * Recovers and compacts a queue file of text lines: E, a number, a space and a JSON object make a
 * record, while A and a number acknowledge the records up to that number. Read turns the whole
 * file into the records still to be sent, Rewrite writes such a list back without
 * acknowledgements, and AddRecords parses a run of bytes on its own. Both readers go through
 * TryRecord, so they accept the same record lines.
 */
using System.Buffers.Text;

namespace Embervale.Client.Services;

/// <summary>Reads and rewrites the line file of a <see cref="DurableQueue"/>.</summary>
internal static class QueueFileReader
{
    /// <summary>What an earlier run left: the records not yet acknowledged, in order.</summary>
    public sealed record Recovered(List<(long Seq, byte[] Json)> Pending, long LastSeq, bool Corrupt, bool NeedsRewrite);

    public static Recovered Read(string path)
    {
        var pending = new List<(long, byte[])>();
        if (!File.Exists(path))
        {
            return new Recovered(pending, 0, false, false);
        }

        ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
        var records = new List<(long Seq, byte[] Json)>();
        long acked = 0;
        long lastSeq = 0;
        var corrupt = false;
        var torn = false;
        while (!bytes.IsEmpty)
        {
            var end = bytes.IndexOf((byte)'\n');
            if (end < 0)
            {
                // A last line without its newline may be cut short, so it is dropped even if it
                // would parse, and a rewrite is requested to clear it from the file.
                torn = true;
                break;
            }

            var line = bytes[..end];
            bytes = bytes[(end + 1)..];
            if (TryRecord(line, out var seq, out var json))
            {
                records.Add((seq, json));
                lastSeq = Math.Max(lastSeq, seq);
            }
            else if (TryAck(line, out var ack))
            {
                acked = Math.Max(acked, ack);
            }
            else
            {
                corrupt = true;
            }
        }

        foreach (var record in records)
        {
            // Acknowledgements are cumulative: with E1, E2, E3 and A2 in the file, only record 3
            // stays pending.
            if (record.Seq > acked)
            {
                pending.Add(record);
            }
        }

        // The highest acknowledgement counts too, so LastSeq stays right when the acknowledged
        // records are no longer in the file.
        return new Recovered(pending, Math.Max(lastSeq, acked), corrupt, torn || acked > 0);
    }

    /// <summary>Replaces the file with one holding only <paramref name="pending"/>, through a flushed temporary file.</summary>
    public static void Rewrite(string path, IReadOnlyList<(long Seq, byte[] Json)> pending)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Room for E, the up to 19 digits of a positive long, and the space.
            Span<byte> prefix = stackalloc byte[24];
            foreach (var (seq, json) in pending)
            {
                prefix[0] = (byte)'E';
                Utf8Formatter.TryFormat(seq, prefix[1..], out var digits);
                prefix[1 + digits] = (byte)' ';
                stream.Write(prefix[..(digits + 2)]);
                // The JSON must hold no raw newline byte, or it would be read back as two lines.
                stream.Write(json);
                stream.WriteByte((byte)'\n');
            }

            // The data must reach the disk before the move replaces the old file, or a crash could
            // leave an incomplete queue.
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Adds the record lines of complete lines to <paramref name="pending"/>; acknowledgement lines are skipped.</summary>
    public static void AddRecords(ReadOnlySpan<byte> bytes, List<(long Seq, byte[] Json)> pending)
    {
        while (!bytes.IsEmpty)
        {
            var end = bytes.IndexOf((byte)'\n');
            if (end < 0)
            {
                return;
            }

            if (TryRecord(bytes[..end], out var seq, out var json))
            {
                pending.Add((seq, json));
            }

            bytes = bytes[(end + 1)..];
        }
    }

    private static bool TryRecord(ReadOnlySpan<byte> line, out long seq, out byte[] json)
    {
        seq = 0;
        json = [];
        if (line.Length < 4 || line[0] != (byte)'E')
        {
            return false;
        }

        var space = line.IndexOf((byte)' ');
        // The number must fill the whole gap between E and the space: in "E12x {}" the space is at
        // 4 and 2 bytes are consumed, not 3, so the line is refused.
        if (space < 2 || !Utf8Parser.TryParse(line[1..space], out seq, out var consumed) || consumed != space - 1 || seq <= 0)
        {
            return false;
        }

        var body = line[(space + 1)..];
        if (!DurableQueue.IsJsonObject(body))
        {
            return false;
        }

        json = body.ToArray();
        return true;
    }

    private static bool TryAck(ReadOnlySpan<byte> line, out long seq)
    {
        seq = 0;
        return line.Length >= 2 && line[0] == (byte)'A' && Utf8Parser.TryParse(line[1..], out seq, out var consumed) && consumed == line.Length - 1;
    }
}
