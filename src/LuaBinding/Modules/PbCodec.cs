using System.Buffers.Binary;
using System.Globalization;
using LuaBinding.Binding;
using LuaBinding.Native;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>The protobuf wire format between Lua tables and bytes, driven by a <see cref="PbSchema"/>.</summary>
internal static unsafe class PbCodec
{
    private const int MaxDepth = 100;

    // ---------------- encoding ----------------

    public static void Encode(IntPtr L, int idx, PbMessageType type, ByteBuffer buf, PbOptions opt, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException($"pb.encode: message nesting deeper than {MaxDepth} in '{type.FullName[1..]}'");
        }

        if (LuaApi.lua_checkstack(L, 4) == 0)
        {
            throw new LuaArgumentException("pb.encode: stack overflow");
        }

        idx = LuaApi.lua_absindex(L, idx);
        foreach (var f in type.Fields)
        {
            PushName(L, f);
            var t = LuaApi.lua_rawget(L, idx);
            if (t == LuaApi.TNil)
            {
                LuaApi.Pop(L, 1);
                continue;
            }

            var v = LuaApi.lua_gettop(L);
            if (f.IsMap)
            {
                EncodeMap(L, v, f, buf, opt, depth);
            }
            else if (f.Repeated)
            {
                EncodeRepeated(L, v, f, type, buf, opt, depth);
            }
            else if (f.Type is PbType.Message or PbType.Group)
            {
                ExpectTable(L, v, f, type);
                WriteTag(buf, f.Number, 2);
                EncodeNested(L, v, f.Message ?? throw UnknownType(f.TypeName), buf, opt, depth);
            }
            else if (!(f.ImplicitPresence && !opt.EncodeDefaultValues && IsDefault(L, v, f)))
            {
                WriteTag(buf, f.Number, WireType(f.Type));
                WriteScalar(L, v, f, type, buf);
            }

            LuaApi.Pop(L, 1);
        }
    }

    private static void EncodeNested(IntPtr L, int idx, PbMessageType type, ByteBuffer buf, PbOptions opt, int depth)
    {
        // Reserve the longest length prefix, encode, then close the gap.
        var at = buf.Length;
        buf.Reserve(5);
        buf.Length += 5;
        Encode(L, idx, type, buf, opt, depth + 1);
        ClosePrefix(buf, at);
    }

    /// <summary>Writes the length of what follows the 5 bytes reserved at <paramref name="at"/> and closes the gap.</summary>
    private static void ClosePrefix(ByteBuffer buf, int at)
    {
        var len = buf.Length - at - 5;
        Span<byte> prefix = stackalloc byte[5];
        var n = VarintTo(prefix, (ulong)len);
        var data = buf.Data;
        if (n < 5)
        {
            Buffer.BlockCopy(data, at + 5, data, at + n, len);
            buf.Length -= 5 - n;
        }

        prefix[..n].CopyTo(data.AsSpan(at));
    }

    private static void EncodeRepeated(IntPtr L, int v, PbField f, PbMessageType owner, ByteBuffer buf, PbOptions opt, int depth)
    {
        ExpectTable(L, v, f, owner);
        var n = (long)LuaApi.lua_rawlen(L, v);
        if (n == 0)
        {
            return;
        }

        if (f.Packed && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group))
        {
            WriteTag(buf, f.Number, 2);
            var at = buf.Length;
            buf.Reserve(5);
            buf.Length += 5;
            for (long i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, v, i);
                WriteScalar(L, LuaApi.lua_gettop(L), f, owner, buf);
                LuaApi.Pop(L, 1);
            }

            ClosePrefix(buf, at);
            return;
        }

        for (long i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, v, i);
            var e = LuaApi.lua_gettop(L);
            if (f.Type is PbType.Message or PbType.Group)
            {
                ExpectTable(L, e, f, owner);
                WriteTag(buf, f.Number, 2);
                EncodeNested(L, e, f.Message ?? throw UnknownType(f.TypeName), buf, opt, depth);
            }
            else
            {
                WriteTag(buf, f.Number, WireType(f.Type));
                WriteScalar(L, e, f, owner, buf);
            }

            LuaApi.Pop(L, 1);
        }
    }

    private static void EncodeMap(IntPtr L, int v, PbField f, ByteBuffer buf, PbOptions opt, int depth)
    {
        var entry = f.Message!;
        ExpectTable(L, v, f, entry);
        var keyField = entry.ByNumber(1) ?? throw new LuaArgumentException($"pb.encode: map entry '{entry.FullName[1..]}' has no key");
        var valueField = entry.ByNumber(2) ?? throw new LuaArgumentException($"pb.encode: map entry '{entry.FullName[1..]}' has no value");
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, v) != 0)
        {
            var valueIdx = LuaApi.lua_gettop(L);
            var keyIdx = valueIdx - 1;
            WriteTag(buf, f.Number, 2);
            var at = buf.Length;
            buf.Reserve(5);
            buf.Length += 5;

            // Keys are copied before formatting: a number key converted in place would break lua_next.
            LuaApi.lua_pushvalue(L, keyIdx);
            WriteTag(buf, 1, WireType(keyField.Type));
            WriteScalar(L, LuaApi.lua_gettop(L), keyField, entry, buf);
            LuaApi.Pop(L, 1);
            if (valueField.Type is PbType.Message or PbType.Group)
            {
                ExpectTable(L, valueIdx, valueField, entry);
                WriteTag(buf, 2, 2);
                EncodeNested(L, valueIdx, valueField.Message ?? throw UnknownType(valueField.TypeName), buf, opt, depth);
            }
            else
            {
                WriteTag(buf, 2, WireType(valueField.Type));
                WriteScalar(L, valueIdx, valueField, entry, buf);
            }

            ClosePrefix(buf, at);
            LuaApi.Pop(L, 1);
        }
    }

    private static bool IsDefault(IntPtr L, int v, PbField f)
    {
        switch (LuaApi.lua_type(L, v))
        {
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, v) != 0 ? LuaApi.lua_tointegerx(L, v, null) == 0 : LuaApi.lua_tonumberx(L, v, null) == 0 && !double.IsNegative(LuaApi.lua_tonumberx(L, v, null));
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, v) == 0;
            case LuaApi.TString:
                if (f.Type == PbType.Enum)
                {
                    return f.Enum?.ByName.TryGetValue(LuaStrings.ToString(L, v)!, out var n) == true && n == 0;
                }

                return LuaApi.lua_rawlen(L, v) == 0;
            default:
                return false;
        }
    }

    private static void WriteScalar(IntPtr L, int v, PbField f, PbMessageType owner, ByteBuffer buf)
    {
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                if (LuaApi.lua_type(L, v) != LuaApi.TString)
                {
                    throw BadValue(L, v, f, owner, "string");
                }

                var s = LuaStrings.ToSpan(L, v);
                WriteVarint(buf, (ulong)s.Length);
                buf.Add(s);
                return;
            case PbType.Bool:
                var lt = LuaApi.lua_type(L, v);
                if (lt == LuaApi.TBoolean)
                {
                    buf.Add(LuaApi.lua_toboolean(L, v) != 0 ? (byte)1 : (byte)0);
                    return;
                }

                if (lt == LuaApi.TNumber)
                {
                    buf.Add(LuaApi.lua_tonumberx(L, v, null) != 0 ? (byte)1 : (byte)0);
                    return;
                }

                throw BadValue(L, v, f, owner, "boolean");
            case PbType.Double:
                BinaryPrimitives.WriteDoubleLittleEndian(buf.Reserve(8), Number(L, v, f, owner));
                buf.Length += 8;
                return;
            case PbType.Float:
                BinaryPrimitives.WriteSingleLittleEndian(buf.Reserve(4), (float)Number(L, v, f, owner));
                buf.Length += 4;
                return;
            case PbType.Fixed32:
                BinaryPrimitives.WriteUInt32LittleEndian(buf.Reserve(4), unchecked((uint)Integer(L, v, f, owner)));
                buf.Length += 4;
                return;
            case PbType.Sfixed32:
                BinaryPrimitives.WriteInt32LittleEndian(buf.Reserve(4), unchecked((int)Integer(L, v, f, owner)));
                buf.Length += 4;
                return;
            case PbType.Fixed64:
            case PbType.Sfixed64:
                BinaryPrimitives.WriteInt64LittleEndian(buf.Reserve(8), Integer(L, v, f, owner));
                buf.Length += 8;
                return;
            case PbType.Int32:
                // Negative int32 values are sign-extended to ten bytes, as the wire format requires.
                WriteVarint(buf, unchecked((ulong)(long)(int)Integer(L, v, f, owner)));
                return;
            case PbType.Int64:
            case PbType.Uint64:
                WriteVarint(buf, unchecked((ulong)Integer(L, v, f, owner)));
                return;
            case PbType.Uint32:
                WriteVarint(buf, unchecked((uint)Integer(L, v, f, owner)));
                return;
            case PbType.Sint32:
                var i32 = unchecked((int)Integer(L, v, f, owner));
                WriteVarint(buf, (uint)((i32 << 1) ^ (i32 >> 31)));
                return;
            case PbType.Sint64:
                var i64 = Integer(L, v, f, owner);
                WriteVarint(buf, unchecked((ulong)((i64 << 1) ^ (i64 >> 63))));
                return;
            case PbType.Enum:
                long e;
                if (LuaApi.lua_type(L, v) == LuaApi.TString)
                {
                    var name = LuaStrings.ToString(L, v)!;
                    var et = f.Enum ?? throw UnknownType(f.TypeName);
                    if (!et.ByName.TryGetValue(name, out var num))
                    {
                        throw new LuaArgumentException($"pb.encode: unknown enum value '{name}' for field '{f.Name}' of '{owner.FullName[1..]}'");
                    }

                    e = num;
                }
                else
                {
                    e = Integer(L, v, f, owner);
                }

                WriteVarint(buf, unchecked((ulong)(long)(int)e));
                return;
            default:
                throw new LuaArgumentException($"pb.encode: unsupported field type {f.Type} of '{f.Name}'");
        }
    }

    private static double Number(IntPtr L, int v, PbField f, PbMessageType owner) =>
        LuaApi.lua_type(L, v) == LuaApi.TNumber ? LuaApi.lua_tonumberx(L, v, null) : throw BadValue(L, v, f, owner, "number");

    private static long Integer(IntPtr L, int v, PbField f, PbMessageType owner)
    {
        if (LuaMarshal.TryInteger(L, v, out var n))
        {
            return n;
        }

        // lua-protobuf accepts the '#'-prefixed decimal or hex strings its int64 options produce, whatever the option.
        if (LuaApi.lua_type(L, v) == LuaApi.TString && TryHashInteger(LuaStrings.ToString(L, v)!, out n))
        {
            return n;
        }

        throw BadValue(L, v, f, owner, "integer");
    }

    public static bool TryHashInteger(string s, out long value)
    {
        value = 0;
        if (s.Length < 2 || s[0] != '#')
        {
            return false;
        }

        var body = s.AsSpan(1);
        var negative = body[0] == '-';
        if (negative)
        {
            body = body[1..];
        }

        ulong u;
        var ok = body.Length > 2 && body[0] == '0' && (body[1] | 0x20) == 'x'
            ? ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)
            : ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        if (!ok)
        {
            return false;
        }

        value = negative ? unchecked(-(long)u) : unchecked((long)u);
        return true;
    }

    private static void ExpectTable(IntPtr L, int v, PbField f, PbMessageType owner)
    {
        if (LuaApi.lua_type(L, v) != LuaApi.TTable)
        {
            throw BadValue(L, v, f, owner, "table");
        }
    }

    private static LuaArgumentException BadValue(IntPtr L, int v, PbField f, PbMessageType owner, string expected) =>
        new($"pb.encode: bad value for field '{f.Name}' of '{owner.FullName[1..]}' ({expected} expected, got {LuaStrings.TypeName(L, v)})");

    public static LuaArgumentException UnknownType(string name) => new($"type '{name.TrimStart('.')}' does not exists");

    private static int WireType(PbType t) => t switch
    {
        PbType.Double or PbType.Fixed64 or PbType.Sfixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.Sfixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        _ => 0,
    };

    private static void WriteTag(ByteBuffer buf, int number, int wire) => WriteVarint(buf, ((ulong)(uint)number << 3) | (uint)wire);

    private static void WriteVarint(ByteBuffer buf, ulong v)
    {
        var span = buf.Reserve(10);
        buf.Length += VarintTo(span, v);
    }

    private static int VarintTo(Span<byte> span, ulong v)
    {
        var i = 0;
        while (v >= 0x80)
        {
            span[i++] = (byte)(v | 0x80);
            v >>= 7;
        }

        span[i++] = (byte)v;
        return i;
    }

    /// <summary>Pushes the table under the field's name in table <paramref name="t"/>, made there first when missing; returns its stack index.</summary>
    private static int PushFieldTable(IntPtr L, int t, PbField f, int arrayHint, int recordHint)
    {
        PushName(L, f);
        if (LuaApi.lua_rawget(L, t) != LuaApi.TTable)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_createtable(L, arrayHint, recordHint);
            PushName(L, f);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, t);
        }

        return LuaApi.lua_gettop(L);
    }

    private static void PushName(IntPtr L, PbField f)
    {
        fixed (byte* p = f.NameUtf8)
        {
            byte dummy = 0;
            LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (nuint)f.NameUtf8.Length);
        }
    }

    // ---------------- decoding ----------------

    // The start of the whole buffer being decoded: nested messages are slices of it, and errors give offsets in it.
    [ThreadStatic]
    private static nint _root;

    /// <summary>Decodes into the table on top of the stack (merging, as protobuf does for repeated occurrences).</summary>
    public static void Decode(IntPtr L, PbMessageType type, ReadOnlySpan<byte> data, PbOptions opt)
    {
        fixed (byte* p = data)
        {
            _root = (nint)p;
        }

        // The bytes are a Lua string's, which never moves, so offsets taken from their addresses hold.
        Decode(L, type, data, opt, entry: false, depth: 0);
    }

    private static void Decode(IntPtr L, PbMessageType type, ReadOnlySpan<byte> data, PbOptions opt, bool entry, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Invalid(type, data, 0);
        }

        if (LuaApi.lua_checkstack(L, 6) == 0)
        {
            throw new LuaArgumentException("pb.decode: stack overflow");
        }

        var t = LuaApi.lua_gettop(L);
        var pos = 0;
        while (pos < data.Length)
        {
            var tagAt = pos;
            var tag = ReadVarint(data, ref pos, type);
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            if (number <= 0)
            {
                throw Invalid(type, data, tagAt);
            }

            var f = type.ByNumber(number);
            if (f == null)
            {
                Skip(data, ref pos, wire, type);
                continue;
            }

            if (!WireMatches(f, wire))
            {
                throw new LuaArgumentException(
                    $"type mismatch at offset {Offset(data, pos) + 1}, {WireName(WireType(f.Type))} expected for type {TypeName(f.Type)}, got {WireName(wire)}");
            }

            if (f.IsMap)
            {
                var entryBytes = ReadLengthDelimited(data, ref pos, type);
                DecodeMapEntry(L, t, f, entryBytes, opt, depth);
                continue;
            }

            if (f.Repeated)
            {
                if (wire == 2 && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group))
                {
                    var packed = ReadLengthDelimited(data, ref pos, type);
                    var count = PackedCount(packed, f, type);

                    // Sized once from what the bytes hold: growing by doubling would peak at three times the table.
                    var list = PushFieldTable(L, t, f, arrayHint: count, recordHint: 0);
                    var n = (long)LuaApi.lua_rawlen(L, list);
                    var p = 0;
                    while (p < packed.Length)
                    {
                        PushScalar(L, packed, ref p, f, type, WireType(f.Type), opt);
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    var list = PushFieldTable(L, t, f, arrayHint: 4, recordHint: 0);
                    var n = (long)LuaApi.lua_rawlen(L, list);
                    if (f.Type is PbType.Message)
                    {
                        var bytes = ReadLengthDelimited(data, ref pos, type);
                        LuaApi.lua_createtable(L, 0, 4);
                        Decode(L, f.Message ?? throw UnknownType(f.TypeName), bytes, opt, entry: false, depth + 1);
                    }
                    else
                    {
                        PushScalar(L, data, ref pos, f, type, wire, opt);
                    }

                    LuaApi.lua_rawseti(L, list, ++n);
                }

                LuaApi.Pop(L, 1);
                continue;
            }

            if (f.Type is PbType.Message)
            {
                var bytes = ReadLengthDelimited(data, ref pos, type);
                PushName(L, f);
                if (LuaApi.lua_rawget(L, t) != LuaApi.TTable)
                {
                    LuaApi.Pop(L, 1);
                    LuaApi.lua_createtable(L, 0, 4);
                }

                Decode(L, f.Message ?? throw UnknownType(f.TypeName), bytes, opt, entry: false, depth + 1);
                PushName(L, f);
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.lua_rawset(L, t);
            }
            else
            {
                PushName(L, f);
                PushScalar(L, data, ref pos, f, type, wire, opt);
                LuaApi.lua_rawset(L, t);
            }

            if (f.Oneof != null)
            {
                // The oneof's name tells which member is set; a member set earlier is cleared.
                LuaStrings.RawGetField(L, t, f.Oneof);
                var previous = LuaStrings.ToString(L, -1);
                LuaApi.Pop(L, 1);
                if (previous != null && previous != f.Name)
                {
                    LuaApi.lua_pushnil(L);
                    LuaStrings.RawSetField(L, t, previous);
                }

                LuaStrings.Push(L, f.Name);
                LuaStrings.RawSetField(L, t, f.Oneof);
            }
        }

        if (!entry)
        {
            var fill = opt.DefaultsMode == PbDefaultsMode.Use || (opt.DefaultsMode == PbDefaultsMode.Auto && type.Proto3);
            var arrays = opt.DecodeDefaultArray || (opt.DefaultsMode != PbDefaultsMode.None && type.Proto3);
            if (fill || arrays)
            {
                FillDefaults(L, t, type, opt, onlyMissing: true, scalars: fill, arrays: arrays);
            }

            if (opt.DefaultsMode == PbDefaultsMode.Metatable)
            {
                opt.Defaults.Push(L, type, opt);
                LuaApi.lua_setmetatable(L, t);
            }
        }
    }

    /// <summary>How many values a packed run holds, from its bytes alone (never more than its length).</summary>
    private static int PackedCount(ReadOnlySpan<byte> packed, PbField f, PbMessageType owner)
    {
        var size = WireType(f.Type) switch { 1 => 8, 5 => 4, _ => 0 };
        if (size == 0)
        {
            var ends = 0;
            foreach (var b in packed)
            {
                if (b < 0x80)
                {
                    ends++;
                }
            }

            return ends;
        }

        if (packed.Length % size != 0)
        {
            throw Invalid(owner, packed, packed.Length - (packed.Length % size));
        }

        return packed.Length / size;
    }

    private static int Offset(ReadOnlySpan<byte> data, int pos)
    {
        fixed (byte* p = data)
        {
            return p == null ? pos : (int)((nint)p - _root) + pos;
        }
    }

    private static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => "unknown",
    };

    public static string TypeName(PbType t) => t switch
    {
        PbType.Double => "double",
        PbType.Float => "float",
        PbType.Int64 => "int64",
        PbType.Uint64 => "uint64",
        PbType.Int32 => "int32",
        PbType.Fixed64 => "fixed64",
        PbType.Fixed32 => "fixed32",
        PbType.Bool => "bool",
        PbType.String => "string",
        PbType.Group => "group",
        PbType.Message => "message",
        PbType.Bytes => "bytes",
        PbType.Uint32 => "uint32",
        PbType.Enum => "enum",
        PbType.Sfixed32 => "sfixed32",
        PbType.Sfixed64 => "sfixed64",
        PbType.Sint32 => "sint32",
        PbType.Sint64 => "sint64",
        _ => "unknown",
    };

    /// <summary>
    /// The fields lua-protobuf's default table holds: in proto3 every singular scalar without presence, in proto2
    /// those with a declared default that reads as a value of the field's type.
    /// </summary>
    public static void FillDefaults(IntPtr L, int t, PbMessageType type, PbOptions opt, bool onlyMissing, bool scalars, bool arrays)
    {
        foreach (var f in type.Fields)
        {
            if (f.Repeated ? !arrays : !scalars || f.Type is PbType.Message or PbType.Group)
            {
                continue;
            }

            if (!f.Repeated && (f.Oneof != null || (!f.ImplicitPresence && f.DefaultValue == null)))
            {
                continue;
            }

            if (onlyMissing)
            {
                PushName(L, f);
                var present = LuaApi.lua_rawget(L, t) != LuaApi.TNil;
                LuaApi.Pop(L, 1);
                if (present)
                {
                    continue;
                }
            }

            PushName(L, f);
            if (f.Repeated)
            {
                LuaApi.lua_createtable(L, 0, 0);
            }
            else if (!TryPushDefault(L, f, opt))
            {
                LuaApi.Pop(L, 1);
                continue;
            }

            LuaApi.lua_rawset(L, t);
        }
    }

    /// <summary>The declared default, else the type's zero value; false (nothing pushed) when the declared one does not parse.</summary>
    private static bool TryPushDefault(IntPtr L, PbField f, PbOptions opt)
    {
        var d = f.DefaultValue;
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                LuaStrings.Push(L, d ?? string.Empty);
                return true;
            case PbType.Bool:
                if (d is not (null or "true" or "false"))
                {
                    return false;
                }

                LuaApi.lua_pushboolean(L, d == "true" ? 1 : 0);
                return true;
            case PbType.Double:
            case PbType.Float:
                double number = 0;
                if (d != null && !(d switch
                    {
                        "inf" => (number = double.PositiveInfinity) > 0,
                        "-inf" => (number = double.NegativeInfinity) < 0,
                        "nan" => double.IsNaN(number = double.NaN),
                        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out number),
                    }))
                {
                    return false;
                }

                LuaApi.lua_pushnumber(L, number);
                return true;
            case PbType.Enum:
                var e = f.Enum;
                if (d != null)
                {
                    if (e == null || !e.ByName.TryGetValue(d, out var value))
                    {
                        return false;
                    }

                    if (opt.EnumAsValue) LuaApi.lua_pushinteger(L, value); else LuaStrings.Push(L, d);
                    return true;
                }

                if (!opt.EnumAsValue && e != null && e.ByNumber.TryGetValue(0, out var zeroName)) LuaStrings.Push(L, zeroName); else LuaApi.lua_pushinteger(L, 0);
                return true;
            default:
                long n = 0;
                if (d != null && !long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                {
                    if (!ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var u))
                    {
                        return false;
                    }

                    n = unchecked((long)u);
                }

                LuaApi.lua_pushinteger(L, n);
                return true;
        }
    }

    private static void PushDefault(IntPtr L, PbField f, PbOptions opt)
    {
        if (!TryPushDefault(L, f, opt))
        {
            LuaApi.lua_pushnil(L);
        }
    }

    private static void DecodeMapEntry(IntPtr L, int t, PbField f, ReadOnlySpan<byte> bytes, PbOptions opt, int depth)
    {
        var entry = f.Message!;
        var keyField = entry.ByNumber(1);
        var valueField = entry.ByNumber(2);
        var map = PushFieldTable(L, t, f, arrayHint: 0, recordHint: 4);
        LuaApi.lua_createtable(L, 0, 2);
        Decode(L, entry, bytes, opt, entry: true, depth + 1);
        var e = LuaApi.lua_gettop(L);
        if (keyField != null)
        {
            PushName(L, keyField);
            if (LuaApi.lua_rawget(L, e) == LuaApi.TNil)
            {
                LuaApi.Pop(L, 1);
                PushDefault(L, keyField, opt);
            }

            if (valueField != null)
            {
                PushName(L, valueField);
                if (LuaApi.lua_rawget(L, e) == LuaApi.TNil)
                {
                    LuaApi.Pop(L, 1);
                    if (valueField.Type is PbType.Message)
                    {
                        LuaApi.lua_createtable(L, 0, 0);
                        FillDefaults(L, LuaApi.lua_gettop(L), valueField.Message!, opt, onlyMissing: true, scalars: valueField.Message!.Proto3, arrays: valueField.Message!.Proto3);
                    }
                    else
                    {
                        PushDefault(L, valueField, opt);
                    }
                }
            }
            else
            {
                LuaApi.lua_pushboolean(L, 1);
            }

            LuaApi.lua_rawset(L, map);
        }

        LuaApi.lua_settop(L, map - 1);
    }

    private static bool WireMatches(PbField f, int wire)
    {
        var expected = WireType(f.Type);
        return wire == expected || (wire == 2 && f.Repeated && expected != 2);
    }

    private static void PushScalar(IntPtr L, ReadOnlySpan<byte> data, ref int pos, PbField f, PbMessageType owner, int wire, PbOptions opt)
    {
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                LuaStrings.PushBytes(L, ReadLengthDelimited(data, ref pos, owner));
                return;
            case PbType.Bool:
                LuaApi.lua_pushboolean(L, ReadVarint(data, ref pos, owner) != 0 ? 1 : 0);
                return;
            case PbType.Double:
                LuaApi.lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(Fixed(data, ref pos, 8, owner)));
                return;
            case PbType.Float:
                LuaApi.lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(Fixed(data, ref pos, 4, owner)));
                return;
            case PbType.Fixed32:
                LuaApi.lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(Fixed(data, ref pos, 4, owner)));
                return;
            case PbType.Sfixed32:
                LuaApi.lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(Fixed(data, ref pos, 4, owner)));
                return;
            case PbType.Fixed64:
            case PbType.Sfixed64:
                PushInt64(L, BinaryPrimitives.ReadInt64LittleEndian(Fixed(data, ref pos, 8, owner)), f.Type == PbType.Fixed64, opt);
                return;
            case PbType.Int32:
                LuaApi.lua_pushinteger(L, unchecked((int)ReadVarint(data, ref pos, owner)));
                return;
            case PbType.Uint32:
                LuaApi.lua_pushinteger(L, unchecked((uint)ReadVarint(data, ref pos, owner)));
                return;
            case PbType.Int64:
            case PbType.Uint64:
                PushInt64(L, unchecked((long)ReadVarint(data, ref pos, owner)), f.Type == PbType.Uint64, opt);
                return;
            case PbType.Sint32:
                var u32 = unchecked((uint)ReadVarint(data, ref pos, owner));
                LuaApi.lua_pushinteger(L, (int)(u32 >> 1) ^ -(int)(u32 & 1));
                return;
            case PbType.Sint64:
                var u64 = ReadVarint(data, ref pos, owner);
                PushInt64(L, unchecked((long)(u64 >> 1) ^ -(long)(u64 & 1)), false, opt);
                return;
            case PbType.Enum:
                var n = unchecked((int)ReadVarint(data, ref pos, owner));
                if (!opt.EnumAsValue && f.Enum != null && f.Enum.ByNumber.TryGetValue(n, out var name))
                {
                    LuaStrings.Push(L, name);
                }
                else
                {
                    LuaApi.lua_pushinteger(L, n);
                }

                return;
            default:
                Skip(data, ref pos, wire, owner);
                LuaApi.lua_pushnil(L);
                return;
        }
    }

    /// <summary>A 64-bit value as the int64 option asks: an integer, or past 32 bits a '#'-prefixed string.</summary>
    private static void PushInt64(IntPtr L, long v, bool unsigned, PbOptions opt)
    {
        var fits = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (opt.Int64Mode == PbInt64Mode.Number || fits)
        {
            LuaApi.lua_pushinteger(L, v);
            return;
        }

        var text = opt.Int64Mode == PbInt64Mode.String
            ? "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture))
            : unsigned || v >= 0
                ? "#0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture)
                : "#-0x" + unchecked((ulong)-v).ToString("x", CultureInfo.InvariantCulture);
        LuaStrings.Push(L, text);
    }

    private static ReadOnlySpan<byte> Fixed(ReadOnlySpan<byte> data, ref int pos, int n, PbMessageType owner)
    {
        if (data.Length - pos < n)
        {
            throw Invalid(owner, data, pos, $"invalid fixed{n * 8} value at offset {Offset(data, pos) + 1}");
        }

        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    private static bool TryVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 70 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }

    // The texts in parentheses are lua-protobuf's, so scripts that look for them find them (offsets from 1).
    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos, PbMessageType owner)
    {
        var start = pos;
        if (!TryVarint(data, ref pos, out var v))
        {
            throw Invalid(owner, data, pos, $"invalid varint value at offset {Offset(data, start) + 1}");
        }

        return v;
    }

    private static ReadOnlySpan<byte> ReadLengthDelimited(ReadOnlySpan<byte> data, ref int pos, PbMessageType owner)
    {
        var at = pos;
        if (!TryVarint(data, ref pos, out var len))
        {
            throw Invalid(owner, data, pos, $"invalid bytes length: 0 (at offset {Offset(data, at) + 1})");
        }

        if (len > (ulong)(data.Length - pos))
        {
            throw Invalid(owner, data, at, $"un-finished bytes (len {len} at offset {Offset(data, pos) + 1})");
        }

        var s = data.Slice(pos, (int)len);
        pos += (int)len;
        return s;
    }

    private static void Skip(ReadOnlySpan<byte> data, ref int pos, int wire, PbMessageType owner)
    {
        switch (wire)
        {
            case 0: ReadVarint(data, ref pos, owner); return;
            case 1: Fixed(data, ref pos, 8, owner); return;
            case 2: ReadLengthDelimited(data, ref pos, owner); return;
            case 5: Fixed(data, ref pos, 4, owner); return;
            case 3:
                // A group: skip fields up to its end tag.
                while (true)
                {
                    var tag = ReadVarint(data, ref pos, owner);
                    if ((tag & 7) == 4)
                    {
                        return;
                    }

                    Skip(data, ref pos, (int)(tag & 7), owner);
                }

            default:
                throw Invalid(owner, data, pos);
        }
    }

    private static LuaArgumentException Invalid(PbMessageType type, ReadOnlySpan<byte> data, int at, string? detail = null) =>
        new($"pb.decode: invalid bytes for type '{type.FullName[1..]}' at offset {Offset(data, at)}" + (detail == null ? string.Empty : $" ({detail})"));
}
