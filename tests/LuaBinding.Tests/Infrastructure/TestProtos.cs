/*
 * Builds protobuf descriptor sets as objects and returns them serialized, in the form a descriptor
 * loader reads. GameSet joins a proto3 file, with a oneof, maps and many scalar kinds, to a proto2
 * file with defaults and both repeated encodings; WideSet makes one message of a chosen width.
 * Field and MapEntry do the shared construction. Types refer to each other by full name with a
 * leading dot, so renaming a package or message means changing those strings too.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Tests.Infrastructure;

/// <summary>Descriptor sets built in code (no protoc): a proto3 file and a proto2 file.</summary>
public static class TestProtos
{
    public static byte[] GameSet()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        // Proto3 requires the first value of an enum to be zero, so RED must stay first.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        file.EnumType.Add(color);

        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, Type.Int32));
        item.Field.Add(Field("name", 2, Type.String));
        file.MessageType.Add(item);

        var player = new DescriptorProto { Name = "Player" };
        player.OneofDecl.Add(new OneofDescriptorProto { Name = "contact" });
        player.Field.Add(Field("id", 1, Type.Int32));
        player.Field.Add(Field("gold", 2, Type.Int64));
        player.Field.Add(Field("name", 3, Type.String));
        player.Field.Add(Field("blob", 4, Type.Bytes));
        player.Field.Add(Field("vip", 5, Type.Bool));
        player.Field.Add(Field("color", 6, Type.Enum, ".game.Color"));
        player.Field.Add(Field("scores", 7, Type.Int32, label: Label.Repeated));
        player.Field.Add(Field("titles", 8, Type.String, label: Label.Repeated));
        // A map is described as a repeated message whose type is a nested entry; this one stands
        // for map<string, int32>. The type name has to match the StatsEntry added to Player below.
        player.Field.Add(Field("stats", 9, Type.Message, ".game.Player.StatsEntry", Label.Repeated));
        player.Field.Add(Field("main", 10, Type.Message, ".game.Item"));
        player.Field.Add(Field("bag", 11, Type.Message, ".game.Item", Label.Repeated));
        var email = Field("email", 12, Type.String);
        // Index 0 points at contact, the first entry in OneofDecl. The descriptor tracks presence,
        // so setting 0 differs from leaving it unset. phone uses the same index, which makes the
        // two fields exclude each other.
        email.OneofIndex = 0;
        player.Field.Add(email);
        var phone = Field("phone", 13, Type.Int64);
        phone.OneofIndex = 0;
        player.Field.Add(phone);
        player.Field.Add(Field("delta", 14, Type.Sint32));
        player.Field.Add(Field("ratio", 15, Type.Double));
        player.Field.Add(Field("f", 16, Type.Float));
        player.Field.Add(Field("fx", 17, Type.Fixed32));
        player.Field.Add(Field("sfx", 18, Type.Sfixed64));
        player.Field.Add(Field("big", 19, Type.Uint64));
        player.Field.Add(Field("items", 20, Type.Message, ".game.Player.ItemsEntry", Label.Repeated));
        player.NestedType.Add(MapEntry("StatsEntry", Type.String, Type.Int32));
        player.NestedType.Add(MapEntry("ItemsEntry", Type.Int32, Type.Message, ".game.Item"));
        file.MessageType.Add(player);

        var set = new FileDescriptorSet();
        set.File.Add(file);
        // Comes after game.proto because it depends on it: a descriptor set lists files after
        // their dependencies.
        set.File.Add(LegacyFile());
        return set.ToByteArray();
    }

    /// <summary>One message of 1,000 fields of mixed kinds (for benchmarks).</summary>
    public static byte[] WideSet(int fields = 1000)
    {
        var file = new FileDescriptorProto { Name = "wide.proto", Package = "bench", Syntax = "proto3" };
        var wide = new DescriptorProto { Name = "Wide" };
        for (var i = 1; i <= fields; i++)
        {
            // The kind follows the remainder: f1 is String, f2 Double, f3 Int64, f4 Int32, then
            // again. Numbers start at 1 because 0 is not a valid field number, and protobuf
            // reserves 19000 to 19999, so the width must stay below that.
            wide.Field.Add(Field("f" + i, i, (i % 4) switch { 0 => Type.Int32, 1 => Type.String, 2 => Type.Double, _ => Type.Int64 }));
        }

        file.MessageType.Add(wide);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static FileDescriptorProto LegacyFile()
    {
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "old", Syntax = "proto2" };
        var legacy = new DescriptorProto { Name = "Legacy" };
        var level = Field("level", 1, Type.Int32, label: Label.Optional);
        // Defaults are stored as text whatever the field's type: "5" for this integer, and the
        // value's name, "BLUE", for the enum below.
        level.DefaultValue = "5";
        legacy.Field.Add(level);
        var tag = Field("tag", 2, Type.String, label: Label.Optional);
        tag.DefaultValue = "x";
        legacy.Field.Add(tag);
        // In proto2 a repeated scalar is unpacked unless its option says otherwise, so fields 3
        // and 4 cover both encodings.
        legacy.Field.Add(Field("unpacked", 3, Type.Int32, label: Label.Repeated));
        var packed = Field("packed", 4, Type.Int32, label: Label.Repeated);
        packed.Options = new FieldOptions { Packed = true };
        legacy.Field.Add(packed);
        var c = Field("c", 5, Type.Enum, ".game.Color", Label.Optional);
        c.DefaultValue = "BLUE";
        legacy.Field.Add(c);
        file.MessageType.Add(legacy);
        // Needed because field c uses .game.Color, which is declared in that file.
        file.Dependency.Add("game.proto");
        return file;
    }

    /// <summary>
    /// Protobuf fixes the shape of a map entry: key is field 1, value is field 2, and the MapEntry
    /// option marks the message. valueType is needed when the value is a message or an enum.
    /// </summary>
    private static DescriptorProto MapEntry(string name, Type key, Type value, string? valueType = null)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, key, label: Label.Optional));
        entry.Field.Add(Field("value", 2, value, valueType, Label.Optional));
        return entry;
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // The generated setter rejects null, so scalar fields leave the type name unset.
        if (typeName != null)
        {
            f.TypeName = typeName;
        }

        return f;
    }
}
