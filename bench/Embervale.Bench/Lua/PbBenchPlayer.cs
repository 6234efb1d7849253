/*
 * Holds the benchmark player as plain objects and converts it to and from protobuf bytes. ToBytes
 * allocates exactly Size bytes and has WriteTo fill them, so every change to a written field must
 * be made in both. Nested items, packed scores and map entries are length-delimited, and their
 * lengths are computed again while writing. Parse reverses the process, opening a separate input
 * over the bytes of each nested block. PbBenchmarks times both directions and compares the encoded
 * length with the Lua module's.
 */
using Google.Protobuf;
using Wire = Google.Protobuf.WireFormat.WireType;

namespace Embervale.Bench.Lua;

/// <summary>
/// The benchmark message as plain objects, written and read with Google.Protobuf's coded streams the way
/// generated code does (sizes first, then one pass of writes): the baseline the Lua module is measured against.
/// </summary>
internal sealed class PbBenchPlayer
{
    public long Id;
    public string Name = "";
    public List<PbBenchItem> Items = new();
    public List<int> Scores = new();
    public Dictionary<string, int> Stats = new();
    public double X, Y;
    public bool Online;

    /// <summary>
    /// Builds the same values on each call, so the encoded length is stable between runs. The first
    /// item has zero Count and Weight, which exercises the fields PbBenchItem leaves out.
    /// </summary>
    public static PbBenchPlayer Sample()
    {
        var player = new PbBenchPlayer { Id = 1234567890123, Name = "Embervale hero", X = 12.5, Y = -3.25, Online = true };
        for (var i = 0; i < 32; i++)
        {
            player.Items.Add(new PbBenchItem { Id = 1000 + i, Name = $"item number {i}", Count = i * 3, Weight = i * 0.5f });
        }

        for (var i = 0; i < 40; i++)
        {
            // Scores run from 0 to 3783. The first two fit in one varint byte and the other 38
            // need two, so the packed block is 78 bytes.
            player.Scores.Add(i * 97);
        }

        foreach (var stat in new[] { "strength", "agility", "wisdom", "luck", "charm" })
        {
            // The value follows from the name's length: "luck" gives 44 and "strength" gives 88.
            player.Stats[stat] = stat.Length * 11;
        }

        return player;
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[Size()];
        var output = new CodedOutputStream(bytes);
        WriteTo(output);
        // Throws if Size counted more bytes than WriteTo produced. Counting too few fails earlier,
        // when a write runs past the end of the array.
        output.CheckNoSpaceLeft();
        return bytes;
    }

    /// <summary>
    /// Sums the bare varints, because packed elements carry no tags of their own. Size and WriteTo
    /// both use it, which keeps the length prefix equal to the payload.
    /// </summary>
    private int ScoresSize()
    {
        var size = 0;
        foreach (var score in Scores)
        {
            size += CodedOutputStream.ComputeInt32Size(score);
        }

        return size;
    }

    /// <summary>
    /// A map entry is encoded as a small message with the key as field 1 and the value as field 2,
    /// each with a one-byte tag. "strength" with 88 takes 1 + 9 + 1 + 1 = 12 bytes.
    /// </summary>
    private static int EntrySize(KeyValuePair<string, int> stat) =>
        1 + CodedOutputStream.ComputeStringSize(stat.Key) + 1 + CodedOutputStream.ComputeInt32Size(stat.Value);

    public int Size()
    {
        var size = 1 + CodedOutputStream.ComputeInt64Size(Id) + 1 + CodedOutputStream.ComputeStringSize(Name);
        foreach (var item in Items)
        {
            // Tag, length prefix, then the payload. The prefix itself grows to two bytes once an
            // item reaches 128 bytes.
            size += 1 + CodedOutputStream.ComputeLengthSize(item.Size()) + item.Size();
        }

        var scores = ScoresSize();
        // Counted even when Scores is empty, as WriteTo then still emits the tag and a zero
        // length.
        size += 1 + CodedOutputStream.ComputeLengthSize(scores) + scores;
        foreach (var stat in Stats)
        {
            size += 1 + CodedOutputStream.ComputeLengthSize(EntrySize(stat)) + EntrySize(stat);
        }

        // Each double is a tag plus eight bytes, and the bool a tag plus one. They are written
        // even when zero or false, so the total is constant.
        return size + 9 + 9 + 2;
    }

    public void WriteTo(CodedOutputStream output)
    {
        output.WriteTag(1, Wire.Varint); output.WriteInt64(Id);
        output.WriteTag(2, Wire.LengthDelimited); output.WriteString(Name);
        foreach (var item in Items)
        {
            output.WriteTag(3, Wire.LengthDelimited);
            output.WriteLength(item.Size());
            item.WriteTo(output);
        }
        output.WriteTag(4, Wire.LengthDelimited);
        output.WriteLength(ScoresSize());
        foreach (var score in Scores)
        {
            output.WriteInt32(score);
        }

        foreach (var stat in Stats)
        {
            output.WriteTag(5, Wire.LengthDelimited);
            output.WriteLength(EntrySize(stat));
            output.WriteTag(1, Wire.LengthDelimited); output.WriteString(stat.Key);
            output.WriteTag(2, Wire.Varint); output.WriteInt32(stat.Value);
        }
        output.WriteTag(6, Wire.Fixed64); output.WriteDouble(X);
        output.WriteTag(7, Wire.Fixed64); output.WriteDouble(Y);
        output.WriteTag(8, Wire.Varint); output.WriteBool(Online);
    }

    public static PbBenchPlayer Parse(byte[] data)
    {
        var player = new PbBenchPlayer();
        var input = new CodedInputStream(data);
        uint tag;
        // Fields may come in any order, and a missing one keeps its initial value. A repeated
        // scalar field overwrites the earlier value, while items and scores accumulate.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: player.Id = input.ReadInt64(); break;
                case 2: player.Name = input.ReadString(); break;
                case 3: player.Items.Add(PbBenchItem.Parse(input.ReadBytes())); break;
                case 4:
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    // The block holds values without tags, so its end is found by position; a
                    // score of 0 is valid data and cannot act as a terminator.
                    while (!packed.IsAtEnd)
                    {
                        player.Scores.Add(packed.ReadInt32());
                    }

                    break;
                case 5:
                    var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
                    // Defaults stand in for a key or value absent from the entry.
                    var key = "";
                    var value = 0;
                    uint entryTag;
                    while ((entryTag = entry.ReadTag()) != 0)
                    {
                        if (WireFormat.GetTagFieldNumber(entryTag) == 1)
                        {
                            key = entry.ReadString();
                        }
                        else
                        {
                            value = entry.ReadInt32();
                        }
                    }
                    // Assigning through the indexer lets a later entry with the same key replace
                    // the earlier one, where Add would throw.
                    player.Stats[key] = value;
                    break;
                case 6: player.X = input.ReadDouble(); break;
                case 7: player.Y = input.ReadDouble(); break;
                case 8: player.Online = input.ReadBool(); break;
                default: input.SkipLastField(); break;
            }
        }
        return player;
    }
}
