using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>
/// The schema the lobby's scripts keep their data in, built as a descriptor set. The code bundle carries its
/// serialized bytes as content/lua/protoAll.pb; <see cref="ProtoAllSchemaTests"/> checks that file against this and
/// rewrites it when EMBERVALE_WRITE_SCHEMA=1 is set, so a schema change is made here and nowhere else.
/// </summary>
internal static class ProtoAllSchema
{
    public const string Package = "embervale.lobby";

    public const string FileName = "protoAll.pb";

    public static byte[] Build()
    {
        var file = new FileDescriptorProto { Name = "lobby.proto", Package = Package, Syntax = "proto3" };
        file.EnumType.Add(Language());
        file.MessageType.Add(PlayerSettings());
        file.MessageType.Add(PlayerProfile());
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    // The values are the system language numbers the lobby's buttons store.
    private static EnumDescriptorProto Language()
    {
        var language = new EnumDescriptorProto { Name = "Language" };
        language.Value.Add(new EnumValueDescriptorProto { Name = "LANGUAGE_UNKNOWN", Number = 0 });
        language.Value.Add(new EnumValueDescriptorProto { Name = "ENGLISH", Number = 10 });
        language.Value.Add(new EnumValueDescriptorProto { Name = "FRENCH", Number = 14 });
        language.Value.Add(new EnumValueDescriptorProto { Name = "CHINESE_SIMPLIFIED", Number = 40 });
        return language;
    }

    private static DescriptorProto PlayerSettings()
    {
        var settings = new DescriptorProto { Name = "PlayerSettings" };
        settings.Field.Add(Field("music_volume", 1, Type.Float));
        settings.Field.Add(Field("effects_volume", 2, Type.Float));
        settings.Field.Add(Field("language", 3, Type.Enum, "." + Package + ".Language"));
        settings.Field.Add(Field("high_graphics", 4, Type.Bool));
        return settings;
    }

    private static DescriptorProto PlayerProfile()
    {
        var profile = new DescriptorProto { Name = "PlayerProfile" };
        profile.Field.Add(Field("user_id", 1, Type.Int64));
        profile.Field.Add(Field("district", 2, Type.String));
        profile.Field.Add(Field("data_variant", 3, Type.String));
        profile.Field.Add(Field("settings", 4, Type.Message, "." + Package + ".PlayerSettings"));
        return profile;
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = Label.Optional, JsonName = JsonName(name) };
        if (typeName is not null)
        {
            field.TypeName = typeName;
        }

        return field;
    }

    private static string JsonName(string name)
    {
        var parts = name.Split('_');
        return parts[0] + string.Concat(parts.Skip(1).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }
}
