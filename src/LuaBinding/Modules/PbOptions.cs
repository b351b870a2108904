namespace LuaBinding.Modules;

/// <summary>The pb.option settings of one module instance (lua-protobuf's option names and defaults).</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue { get; set; }

    public PbInt64Mode Int64Mode { get; set; }

    public PbDefaultsMode DefaultsMode { get; set; }

    /// <summary>Absent repeated and map fields decode as empty tables even where defaults are not filled.</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>proto3 fields holding their default are written anyway.</summary>
    public bool EncodeDefaultValues { get; set; }

    /// <summary>The default tables pb.defaults hands out; decoding uses them as metatables when asked to.</summary>
    public PbDefaultTables Defaults { get; } = new();

    /// <summary>Applies one option word; false when the word is not one this module knows.</summary>
    public bool Set(string option)
    {
        switch (option)
        {
            case "enum_as_name": EnumAsValue = false; return true;
            case "enum_as_value": EnumAsValue = true; return true;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; return true;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; return true;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; return true;
            case "auto_default_values": DefaultsMode = PbDefaultsMode.Auto; return true;
            case "no_default_values": DefaultsMode = PbDefaultsMode.None; return true;
            case "use_default_values": DefaultsMode = PbDefaultsMode.Use; return true;
            case "use_default_metatable": DefaultsMode = PbDefaultsMode.Metatable; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
            case "encode_default_values": EncodeDefaultValues = true; return true;
            case "no_encode_default_values": EncodeDefaultValues = false; return true;

            // Already how this module works: fields are always written in field-number order, hooks never run and
            // an absent message field stays nil.
            case "encode_order":
            case "no_encode_order":
            case "disable_hooks":
            case "disable_enchooks":
            case "no_decode_default_message":
                return true;
            default:
                return false;
        }
    }
}

internal enum PbInt64Mode
{
    Number,
    String,
    HexString,
}

internal enum PbDefaultsMode
{
    /// <summary>proto3 messages get their defaults, proto2 absent fields stay nil.</summary>
    Auto,
    None,
    Use,

    /// <summary>Each decoded message gets its type's default table as metatable instead of copies of the values.</summary>
    Metatable,
}
