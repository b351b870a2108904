using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>Message and enum types loaded from serialized FileDescriptorSets, by full name (".pkg.Name").</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessageType> Messages { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, PbEnumType> Enums { get; } = new(StringComparer.Ordinal);

    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
    }

    /// <summary>Adds every type of the set; fields referring to types resolve lazily, so load order does not matter.</summary>
    public void Load(FileDescriptorSet set)
    {
        foreach (var file in set.File)
        {
            var prefix = string.IsNullOrEmpty(file.Package) ? string.Empty : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType)
            {
                AddEnum(prefix, e);
            }

            foreach (var m in file.MessageType)
            {
                AddMessage(prefix, m, proto3);
            }
        }
    }

    public PbMessageType? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var type = new PbEnumType(prefix + "." + e.Name);
        foreach (var v in e.Value)
        {
            type.ByName[v.Name] = v.Number;
            type.ByNumber.TryAdd(v.Number, v.Name);
            type.First ??= v.Name;
        }

        Enums[type.FullName] = type;
    }

    private void AddMessage(string prefix, DescriptorProto m, bool proto3)
    {
        var fullName = prefix + "." + m.Name;
        var type = new PbMessageType(fullName, m.Options?.MapEntry == true);
        foreach (var o in m.OneofDecl)
        {
            type.Oneofs.Add(o.Name);
        }

        foreach (var f in m.Field)
        {
            var repeated = f.Label == Label.Repeated;
            var scalarNumeric = f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group);
            var packed = f.Options?.HasPacked == true ? f.Options.Packed : proto3 && repeated && scalarNumeric;
            var inOneof = f.HasOneofIndex && !f.Proto3Optional;
            type.Add(new PbField(this, f.Name, f.Number, f.Type, repeated, packed, f.TypeName,
                inOneof ? type.Oneofs[f.OneofIndex] : null,
                f.HasDefaultValue ? f.DefaultValue : null,
                proto3 && !f.Proto3Optional && !inOneof));
        }

        type.Seal();
        Messages[fullName] = type;
        foreach (var e in m.EnumType)
        {
            AddEnum(fullName, e);
        }

        foreach (var nested in m.NestedType)
        {
            AddMessage(fullName, nested, proto3);
        }
    }
}

internal sealed class PbEnumType(string fullName)
{
    public string FullName { get; } = fullName;

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> ByNumber { get; } = new();

    public string? First { get; set; }
}

internal sealed class PbMessageType(string fullName, bool isMapEntry)
{
    private readonly Dictionary<int, PbField> _byNumber = new();

    public string FullName { get; } = fullName;

    public bool IsMapEntry { get; } = isMapEntry;

    public List<PbField> Fields { get; } = new();

    public List<string> Oneofs { get; } = new();

    public void Add(PbField f)
    {
        Fields.Add(f);
        _byNumber[f.Number] = f;
    }

    public void Seal() => Fields.Sort((a, b) => a.Number.CompareTo(b.Number));

    public PbField? ByNumber(int n) => _byNumber.GetValueOrDefault(n);
}

internal sealed class PbField(PbSchema schema, string name, int number, PbType type, bool repeated, bool packed, string typeName, string? oneof, string? defaultValue, bool implicitPresence)
{
    public string Name { get; } = name;

    public int Number { get; } = number;

    public PbType Type { get; } = type;

    public byte[] NameUtf8 { get; } = System.Text.Encoding.UTF8.GetBytes(name);

    public bool Repeated { get; } = repeated;

    public bool Packed { get; } = packed;

    public string TypeName { get; } = typeName;

    public string? Oneof { get; } = oneof;

    public string? DefaultValue { get; } = defaultValue;

    /// <summary>proto3 singular scalar: a default value is not written.</summary>
    public bool ImplicitPresence { get; } = implicitPresence;

    public PbMessageType? Message => Type is PbType.Message or PbType.Group ? schema.FindMessage(TypeName) : null;

    public PbEnumType? Enum => Type == PbType.Enum ? schema.FindEnum(TypeName) : null;

    public bool IsMap => Repeated && Message is { IsMapEntry: true };
}
