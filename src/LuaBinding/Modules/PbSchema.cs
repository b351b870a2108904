/*
 * Keeps a registry of protobuf message and enum types built from descriptor sets, looked up by
 * dotted full name. Load checks each file and builds its types into temporary dictionaries through
 * AddEnum and the recursive AddMessage, then merges them over the loaded ones. A merge leaves each
 * merged name as either a message or an enum, not both. PbField holds on to its schema and
 * resolves its type name on each read, so it sees types that are loaded, replaced or removed
 * later. Load, Remove and Clear drop the cached name list that SortedNames rebuilds on demand.
 */
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>Message and enum types loaded from serialized FileDescriptorSets, by full name (".pkg.Name").</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessageType> Messages { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, PbEnumType> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null means the list must be rebuilt; a change to the keys of Messages or Enums has to reset
    /// it.
    /// </summary>
    private string[]? _sortedNames;

    /// <summary>
    /// Adds the leading dot and does no scope lookup: "pkg.Color" becomes ".pkg.Color", and a name
    /// that has the dot is returned as it is.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
        _sortedNames = null;
    }

    /// <summary>
    /// Expects the dotted form, since the name does not pass through Normalize. Types nested in a
    /// removed message have entries of their own and stay loaded; an unknown name is ignored.
    /// </summary>
    public void Remove(string fullName)
    {
        Messages.Remove(fullName);
        Enums.Remove(fullName);
        _sortedNames = null;
    }

    /// <summary>
    /// Adds every type of the set, or none: the types are built aside and only a set that is whole replaces what
    /// is loaded. Fields refer to types lazily, so load order does not matter. Returns the index of the first
    /// file that is not a valid schema, or -1.
    /// </summary>
    public int Load(FileDescriptorSet set)
    {
        var messages = new Dictionary<string, PbMessageType>(StringComparer.Ordinal);
        var enums = new Dictionary<string, PbEnumType>(StringComparer.Ordinal);
        for (var i = 0; i < set.File.Count; i++)
        {
            var file = set.File[i];
            var prefix = string.IsNullOrEmpty(file.Package) ? string.Empty : "." + file.Package;
            // Any other syntax value, including the empty one of proto2 files, gets the proto2
            // rules.
            var proto3 = file.Syntax == "proto3";
            try
            {
                foreach (var e in file.EnumType)
                {
                    AddEnum(enums, prefix, e);
                }

                foreach (var m in file.MessageType)
                {
                    AddMessage(messages, enums, prefix, m, proto3, 0);
                }
            }
            catch (InvalidSchemaException)
            {
                // The temporary dictionaries are dropped here, so types from earlier files of the
                // same set are not published either.
                return i;
            }
        }

        // Removing the name from the other dictionary keeps it to one kind when a reload turns an
        // enum into a message or the reverse. Enums merge last, so they win if one set uses a name
        // for both.
        foreach (var (name, type) in messages)
        {
            Enums.Remove(name);
            Messages[name] = type;
        }

        foreach (var (name, type) in enums)
        {
            Messages.Remove(name);
            Enums[name] = type;
        }

        _sortedNames = null;
        return -1;
    }

    public PbMessageType? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    /// <summary>Every loaded type's full name in ordinal order (the order pb.types walks).</summary>
    public string[] SortedNames()
    {
        if (_sortedNames == null)
        {
            var names = Messages.Keys.Concat(Enums.Keys).ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            _sortedNames = names;
        }

        // This is the cached array itself, so callers must not modify it.
        return _sortedNames;
    }

    private static void AddEnum(Dictionary<string, PbEnumType> enums, string prefix, EnumDescriptorProto e)
    {
        Check(!string.IsNullOrEmpty(e.Name));
        var type = new PbEnumType(prefix + "." + e.Name);
        foreach (var v in e.Value)
        {
            Check(!string.IsNullOrEmpty(v.Name));
            // A repeated name keeps its last number here, while Values keeps each declaration.
            type.ByName[v.Name] = v.Number;
            type.Values.Add((v.Name, v.Number));

            // With allow_alias the name declared last is the one a number decodes to, as lua-protobuf does.
            type.ByNumber[v.Number] = v.Name;
        }

        enums[type.FullName] = type;
    }

    private void AddMessage(Dictionary<string, PbMessageType> messages, Dictionary<string, PbEnumType> enums, string prefix, DescriptorProto m, bool proto3, int depth)
    {
        // Top-level messages have depth 0, so 100 levels pass and one more fails the load; this
        // also bounds the recursion.
        Check(!string.IsNullOrEmpty(m.Name) && depth < 100);
        var fullName = prefix + "." + m.Name;
        var type = new PbMessageType(fullName, m.Options?.MapEntry == true, proto3);
        // Oneof names go in before the fields, in declaration order, because fields are checked
        // against their count and pick them by index.
        foreach (var o in m.OneofDecl)
        {
            type.Oneofs.Add(o.Name);
        }

        var numbers = new HashSet<int>();
        foreach (var f in m.Field)
        {
            // Field numbers run from 1 to 2^29 - 1; a oneof index must name a declared oneof.
            Check(!string.IsNullOrEmpty(f.Name) && f.Number is >= 1 and <= 536_870_911 && numbers.Add(f.Number));
            Check(!f.HasOneofIndex || (f.OneofIndex >= 0 && f.OneofIndex < type.Oneofs.Count));
            // Whether the named type exists is not checked, as it may arrive with a later load.
            Check(f.HasType && (f.Type is not (PbType.Message or PbType.Group or PbType.Enum) || !string.IsNullOrEmpty(f.TypeName)));
            var repeated = f.Label == Label.Repeated;
            var scalarNumeric = f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group);
            // An explicit packed option wins; otherwise repeated numeric, bool and enum fields are
            // packed in proto3 only. A proto3 repeated int32 gives true, and with packed = false
            // it gives false.
            var packed = scalarNumeric && repeated && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            // A proto3 optional field sits in a synthetic oneof. It does not count as a member, so
            // Oneof is null, yet OneofIndex keeps the declared index.
            var inOneof = f.HasOneofIndex && !f.Proto3Optional;
            type.Add(new PbField(this, f.Name, f.Number, f.Type, repeated, packed, f.TypeName,
                inOneof ? type.Oneofs[f.OneofIndex] : null,
                f.HasOneofIndex ? f.OneofIndex : -1,
                f.HasDefaultValue ? f.DefaultValue : null,
                proto3 && !repeated && !f.Proto3Optional && !inOneof));
        }

        type.Seal();
        messages[fullName] = type;
        // Nested types take the message's full name as prefix: Inner inside ".pkg.Outer" is stored
        // as ".pkg.Outer.Inner".
        foreach (var e in m.EnumType)
        {
            AddEnum(enums, fullName, e);
        }

        foreach (var nested in m.NestedType)
        {
            AddMessage(messages, enums, fullName, nested, proto3, depth + 1);
        }
    }

    /// <summary>
    /// Must run under Load's try block, which turns the exception into the index of the bad file.
    /// </summary>
    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidSchemaException();
        }
    }

    private sealed class InvalidSchemaException : Exception;
}

internal sealed class PbEnumType(string fullName)
{
    public string FullName { get; } = fullName;

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> ByNumber { get; } = new();

    /// <summary>Every value in declaration order (aliases included), for pb.fields.</summary>
    public List<(string Name, int Number)> Values { get; } = new();
}

internal sealed class PbMessageType(string fullName, bool isMapEntry, bool proto3)
{
    private readonly Dictionary<int, PbField> _byNumber = new();

    public string FullName { get; } = fullName;

    public bool IsMapEntry { get; } = isMapEntry;

    public bool Proto3 { get; } = proto3;

    public List<PbField> Fields { get; } = new();

    public List<string> Oneofs { get; } = new();

    public void Add(PbField f)
    {
        Fields.Add(f);
        _byNumber[f.Number] = f;
    }

    /// <summary>
    /// Call once the last field is added. Load rejects duplicate numbers, so the unstable sort
    /// still gives one definite order.
    /// </summary>
    public void Seal() => Fields.Sort((a, b) => a.Number.CompareTo(b.Number));

    public PbField? ByNumber(int n) => _byNumber.GetValueOrDefault(n);

    /// <summary>
    /// Scans the list; duplicate names are not rejected on load, so the lowest number wins once
    /// sealed.
    /// </summary>
    public PbField? ByName(string name) => Fields.Find(f => f.Name == name);
}

internal sealed class PbField(PbSchema schema, string name, int number, PbType type, bool repeated, bool packed, string typeName, string? oneof, int oneofIndex, string? defaultValue, bool implicitPresence)
{
    public string Name { get; } = name;

    public int Number { get; } = number;

    public PbType Type { get; } = type;

    /// <summary>
    /// Encoded once and shared by all readers, so the array must not be written to.
    /// </summary>
    public byte[] NameUtf8 { get; } = System.Text.Encoding.UTF8.GetBytes(name);

    public bool Repeated { get; } = repeated;

    public bool Packed { get; } = packed;

    public string TypeName { get; } = typeName;

    public string? Oneof { get; } = oneof;

    /// <summary>The index of the field's oneof in its message (-1 when none), as pb.field reports it.</summary>
    public int OneofIndex { get; } = oneofIndex;

    public string? DefaultValue { get; } = defaultValue;

    /// <summary>proto3 singular scalar: a default value is not written.</summary>
    public bool ImplicitPresence { get; } = implicitPresence;

    /// <summary>
    /// Null for other field types and while the named type is not loaded.
    /// </summary>
    public PbMessageType? Message => Type is PbType.Message or PbType.Group ? schema.FindMessage(TypeName) : null;

    public PbEnumType? Enum => Type == PbType.Enum ? schema.FindEnum(TypeName) : null;

    /// <summary>
    /// Stays false until the entry message is loaded, since the map flag lives on that type.
    /// </summary>
    public bool IsMap => Repeated && Message is { IsMapEntry: true };
}
