/*
 * Builds protobuf schemas as descriptor objects, with no .proto files or protoc step, and
 * serialises them to the bytes of a FileDescriptorSet. Proto2 and Proto3 each describe one file
 * through the Field helper, and Set packs the chosen files. Proto3 imports the enum declared by
 * Proto2, so a set that holds Proto3 needs Proto2 as well.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Tests.Modules;

/// <summary>
/// Schemas for the compatibility cases, built in code: a proto2 file with declared defaults and an aliased enum,
/// a proto3 file with implicit defaults, a oneof, packed fields and 64-bit fields.
/// </summary>
public static class CompatProtos
{
    public static FileDescriptorProto Proto2()
    {
        var file = new FileDescriptorProto { Name = "compat.proto", Package = "compat", Syntax = "proto2" };
        var aliased = new EnumDescriptorProto { Name = "Aliased", Options = new EnumOptions { AllowAlias = true } };
        // ONE and FIRST share the number 1, which protobuf permits only with AllowAlias. Both
        // names lead to 1, but 1 has two candidate names, so the declaration order is worth
        // keeping.
        foreach (var (name, number) in new[] { ("ZERO", 0), ("ONE", 1), ("TWO", 2), ("FIRST", 1) })
        {
            aliased.Value.Add(new EnumValueDescriptorProto { Name = name, Number = number });
        }

        file.EnumType.Add(aliased);
        var m = new DescriptorProto { Name = "Defaults" };
        m.Field.Add(Field("foo", 1, Type.Int32));
        m.Field.Add(Field("aliased", 2, Type.Enum, ".compat.Aliased", Label.Repeated));
        // Descriptors store defaults as text whatever the field type. 0.125 is a power of two, so
        // it is exact even as a 32-bit float.
        m.Field.Add(Field("defaulted_int", 10, Type.Int32, defaultValue: "777"));
        m.Field.Add(Field("defaulted_bool", 11, Type.Bool, defaultValue: "true"));
        m.Field.Add(Field("defaulted_str", 12, Type.String, defaultValue: "foo"));
        m.Field.Add(Field("defaulted_num", 13, Type.Float, defaultValue: "0.125"));
        m.Field.Add(Field("color", 14, Type.Enum, ".compat.Aliased", defaultValue: "TWO"));
        m.Field.Add(Field("bool2", 16, Type.Bool, defaultValue: "foo"));
        m.Field.Add(Field("list", 17, Type.Int32, label: Label.Repeated));
        m.Field.Add(Field("big", 18, Type.Int64));
        m.Field.Add(Field("ubig", 19, Type.Fixed64));
        file.MessageType.Add(m);
        return file;
    }

    public static FileDescriptorProto Proto3()
    {
        var file = new FileDescriptorProto { Name = "compat3.proto", Package = "compat3", Syntax = "proto3" };
        // Has to equal the Name given in Proto2, or ".compat.Aliased" below cannot be resolved.
        file.Dependency.Add("compat.proto");
        var sub = new DescriptorProto { Name = "Sub" };
        sub.Field.Add(Field("x", 1, Type.Int32));
        file.MessageType.Add(sub);

        var plain = new DescriptorProto { Name = "Plain" };
        plain.OneofDecl.Add(new OneofDescriptorProto { Name = "pick" });
        plain.Field.Add(Field("foo", 1, Type.Int32));
        plain.Field.Add(Field("s", 2, Type.String));
        plain.Field.Add(Field("b", 3, Type.Bool));
        plain.Field.Add(Field("color", 4, Type.Enum, ".compat.Aliased"));
        plain.Field.Add(Field("list", 5, Type.Int32, label: Label.Repeated));
        plain.Field.Add(Field("nest", 6, Type.Message, ".compat3.Sub"));
        var a = Field("a", 7, Type.Int32);
        // An index into OneofDecl, where 0 is "pick". It must be set even though it is 0, because
        // an unset index means the field is in no oneof.
        a.OneofIndex = 0;
        plain.Field.Add(a);
        var b2 = Field("b2", 8, Type.String);
        b2.OneofIndex = 0;
        plain.Field.Add(b2);
        // The three 64-bit fields differ on the wire: Int64 and Uint64 are plain varints, while
        // Sint64 is zigzag coded, so -1 is sent as 1.
        plain.Field.Add(Field("big", 9, Type.Int64));
        plain.Field.Add(Field("ubig", 10, Type.Uint64));
        plain.Field.Add(Field("sbig", 11, Type.Sint64));
        file.MessageType.Add(plain);

        // No packed option is set because proto3 packs repeated numeric fields by default. The
        // fields cover varint, 4-byte and 8-byte elements: two Fixed32 values make an 8-byte
        // payload.
        var packed = new DescriptorProto { Name = "Packed" };
        packed.Field.Add(Field("v", 1, Type.Int32, label: Label.Repeated));
        packed.Field.Add(Field("f", 2, Type.Fixed32, label: Label.Repeated));
        packed.Field.Add(Field("d", 3, Type.Double, label: Label.Repeated));
        file.MessageType.Add(packed);
        return file;
    }

    /// <summary>
    /// Files keep the order of the arguments, so pass a dependency before the file that imports it.
    /// </summary>
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.Add(files);
        return set.ToByteArray();
    }

    /// <summary>
    /// typeName is needed for enum and message fields and starts with a dot to mark a full name. A
    /// null typeName or defaultValue leaves the property unset, which a descriptor distinguishes
    /// from an empty string.
    /// </summary>
    public static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional, string? defaultValue = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null)
        {
            f.TypeName = typeName;
        }

        if (defaultValue != null)
        {
            f.DefaultValue = defaultValue;
        }

        return f;
    }
}
