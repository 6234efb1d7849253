/*
 * Computes the encoded size of one inventory entry, writes it and reads it back as a nested
 * protobuf message. PbBenchPlayer writes Size as the length prefix before calling WriteTo, so both
 * must apply the same zero tests. Parse rebuilds an entry from the bytes inside that prefix.
 */
using Google.Protobuf;
using Wire = Google.Protobuf.WireFormat.WireType;

namespace Embervale.Bench.Lua;

/// <summary>One inventory entry of the benchmark message.</summary>
internal sealed class PbBenchItem
{
    public int Id;
    public string Name = "";
    public int Count;
    public float Weight;

    public int Size()
    {
        // Field numbers below 16 take a one-byte tag. Id 1000 with a 13-character name gives 1 + 2
        // + 1 + 14 = 18 bytes.
        var size = 1 + CodedOutputStream.ComputeInt32Size(Id) + 1 + CodedOutputStream.ComputeStringSize(Name);
        if (Count != 0)
        {
            size += 1 + CodedOutputStream.ComputeInt32Size(Count);
        }

        if (Weight != 0)
        {
            // One tag byte plus four bytes of fixed32.
            size += 5;
        }

        return size;
    }

    public void WriteTo(CodedOutputStream output)
    {
        output.WriteTag(1, Wire.Varint); output.WriteInt32(Id);
        output.WriteTag(2, Wire.LengthDelimited); output.WriteString(Name);
        if (Count != 0) { output.WriteTag(3, Wire.Varint); output.WriteInt32(Count); }
        if (Weight != 0) { output.WriteTag(4, Wire.Fixed32); output.WriteFloat(Weight); }
    }

    public static PbBenchItem Parse(ByteString data)
    {
        var item = new PbBenchItem();
        var input = data.CreateCodedInput();
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: item.Id = input.ReadInt32(); break;
                case 2: item.Name = input.ReadString(); break;
                case 3: item.Count = input.ReadInt32(); break;
                case 4: item.Weight = input.ReadFloat(); break;
                default: input.SkipLastField(); break;
            }
        }
        return item;
    }
}
