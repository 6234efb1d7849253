using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Embervale.Bench.Lua;

/// <summary>
/// The benchmark's schema, as a compiler would emit it:
/// message Item { int32 id = 1; string name = 2; int32 count = 3; float weight = 4; }
/// message Player { int64 id = 1; string name = 2; repeated Item items = 3; repeated int32 scores = 4;
///                  map&lt;string, int32&gt; stats = 5; double x = 6; double y = 7; bool online = 8; }
/// </summary>
internal static class PbBenchSchema
{
    public static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(Message("Item", F("id", 1, T.Int32), F("name", 2, T.String), F("count", 3, T.Int32), F("weight", 4, T.Float)));
        var player = Message("Player",
            F("id", 1, T.Int64), F("name", 2, T.String), F("items", 3, T.Message, ".bench.Item", Label.Repeated),
            F("scores", 4, T.Int32, label: Label.Repeated), F("stats", 5, T.Message, ".bench.Player.StatsEntry", Label.Repeated),
            F("x", 6, T.Double), F("y", 7, T.Double), F("online", 8, T.Bool));
        var entry = Message("StatsEntry", F("key", 1, T.String), F("value", 2, T.Int32));
        entry.Options = new MessageOptions { MapEntry = true };
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.Add(fields);
        return message;
    }

    private static FieldDescriptorProto F(string name, int number, T type, string? typeName = null, Label label = Label.Optional)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null)
        {
            field.TypeName = typeName;
        }

        return field;
    }
}
