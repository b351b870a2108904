/*
 * Turns a Lua table into protobuf bytes, driven by the message type's field list rather than by
 * the table's keys, so keys the type does not know are ignored. Encode reads each field and hands
 * it to EncodeMap, EncodeRepeated, EncodeNested or WriteScalar, and the nested cases recurse into
 * Encode with a larger depth. Every length-delimited block whose size is not known beforehand
 * reserves five bytes, writes its content, then calls ClosePrefix. Callers write a field's tag
 * before its value. A value of the wrong type throws, which leaves the buffer partly written and
 * the Lua stack unbalanced, so the caller must reset the buffer.
 */
using System.Buffers.Binary;
using System.Globalization;
using LuaBinding.Binding;
using LuaBinding.Native;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>The protobuf wire format between Lua tables and bytes, driven by a <see cref="PbSchema"/>: encoding here, decoding and defaults beside it.</summary>
internal static unsafe partial class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0, so 101 levels are accepted and the next one throws. This
    /// is also what ends the recursion for a table that contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Appends to buf without clearing it, which is what lets nested messages share one buffer; on
    /// a normal return the Lua stack is as it was.
    /// </summary>
    public static void Encode(IntPtr L, int idx, PbMessageType type, ByteBuffer buf, PbOptions opt, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException($"pb.encode: message nesting deeper than {MaxDepth} in '{type.FullName[1..]}'");
        }

        // Four slots cover the deepest case of one level, a map: the field's value, the entry's
        // key, its value and the copy of the key. Each nested level asks again, since the outer
        // values stay on the stack.
        if (LuaApi.lua_checkstack(L, 4) == 0)
        {
            throw new LuaArgumentException("pb.encode: stack overflow");
        }

        // A relative index would point elsewhere after the first push below.
        idx = LuaApi.lua_absindex(L, idx);
        foreach (var f in type.Fields)
        {
            PushName(L, f);
            // Raw access sees only what the table itself holds: a value that comes from an __index
            // metatable, such as a default, is not encoded.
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
                // A field without presence gets here with a zero value only when
                // EncodeDefaultValues is set; one with presence is written whenever it is in the
                // table, so an explicit 0 survives.
                WriteTag(buf, f.Number, WireType(f.Type));
                WriteScalar(L, v, f, type, buf);
            }

            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>
    /// Writes the length and the content only; the caller has written the tag and checked that idx
    /// is a table.
    /// </summary>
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
        // With at = 10 and 300 bytes of content, the prefix is AC 02, so n is 2: the content moves
        // from 15 to 12 and Length drops by 3. Five bytes are enough for any int length, at seven
        // bits a byte.
        var len = buf.Length - at - 5;
        Span<byte> prefix = stackalloc byte[5];
        var n = VarintTo(prefix, (ulong)len);
        var data = buf.Data;
        if (n < 5)
        {
            // Source and target overlap; Buffer.BlockCopy handles that as if through a temporary
            // copy.
            Buffer.BlockCopy(data, at + 5, data, at + n, len);
            buf.Length -= 5 - n;
        }

        prefix[..n].CopyTo(data.AsSpan(at));
    }

    private static void EncodeRepeated(IntPtr L, int v, PbField f, PbMessageType owner, ByteBuffer buf, PbOptions opt, int depth)
    {
        ExpectTable(L, v, f, owner);
        // The raw length ignores __len, and elements are read from 1 to n, so keys outside that
        // range are not encoded.
        var n = (long)LuaApi.lua_rawlen(L, v);
        // An empty list writes nothing, not even a packed block of length zero.
        if (n == 0)
        {
            return;
        }

        // Length-delimited types cannot be packed, so the flag is ignored for them. The packed
        // form has one tag of wire type 2, one length, then the values back to back without tags.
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

        // Unpacked, each element carries its own tag, and zero elements are written too, as
        // dropping one would shift the positions of the rest.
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

    /// <summary>
    /// Each pair becomes a nested entry message with the key as field 1 and the value as field 2.
    /// Pairs come in lua_next's order, which Lua leaves unspecified, so equal tables may give
    /// different bytes.
    /// </summary>
    private static void EncodeMap(IntPtr L, int v, PbField f, ByteBuffer buf, PbOptions opt, int depth)
    {
        var entry = f.Message!;
        ExpectTable(L, v, f, entry);
        var keyField = entry.ByNumber(1) ?? throw new LuaArgumentException($"pb.encode: map entry '{entry.FullName[1..]}' has no key");
        var valueField = entry.ByNumber(2) ?? throw new LuaArgumentException($"pb.encode: map entry '{entry.FullName[1..]}' has no value");
        // The nil key starts the traversal. Each lua_next pops a key and pushes the next pair, so
        // the loop's last pop removes the value alone and leaves the key for the next step.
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

            // Closes the entry's own length once both fields are in; a message value has closed
            // its inner prefix by then, so the gaps close from the inside out.
            ClosePrefix(buf, at);
            LuaApi.Pop(L, 1);
        }
    }

    private static bool IsDefault(IntPtr L, int v, PbField f)
    {
        switch (LuaApi.lua_type(L, v))
        {
            case LuaApi.TNumber:
                // Negative zero compares equal to 0 but is not taken as default, since leaving it
                // out would lose its sign.
                return LuaApi.lua_isinteger(L, v) != 0 ? LuaApi.lua_tointegerx(L, v, null) == 0 : LuaApi.lua_tonumberx(L, v, null) == 0 && !double.IsNegative(LuaApi.lua_tonumberx(L, v, null));
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, v) == 0;
            case LuaApi.TString:
                if (f.Type == PbType.Enum)
                {
                    // An unknown enum name is not a default, so it goes on to WriteScalar, which
                    // reports it.
                    return f.Enum?.ByName.TryGetValue(LuaStrings.ToString(L, v)!, out var n) == true && n == 0;
                }

                return LuaApi.lua_rawlen(L, v) == 0;
            default:
                // Tables, functions and the like also go on to WriteScalar to be refused there.
                return false;
        }
    }

    /// <summary>
    /// Writes the value without its tag, because packed lists need it bare; no check for defaults
    /// is made here.
    /// </summary>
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
                // Reserve makes room and Length is raised afterwards, so when Number throws, no
                // half-written value is counted. The other fixed-width cases work the same way.
                BinaryPrimitives.WriteDoubleLittleEndian(buf.Reserve(8), Number(L, v, f, owner));
                buf.Length += 8;
                return;
            case PbType.Float:
                BinaryPrimitives.WriteSingleLittleEndian(buf.Reserve(4), (float)Number(L, v, f, owner));
                buf.Length += 4;
                return;
            case PbType.Fixed32:
                // Keeps the low 32 bits without a range check: -1 is written as FF FF FF FF.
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
                // Lua integers are signed, so a uint64 above the signed range arrives as a
                // negative number with the same bits; -1 takes ten bytes.
                WriteVarint(buf, unchecked((ulong)Integer(L, v, f, owner)));
                return;
            case PbType.Uint32:
                // The cast to uint comes before the widening, so the upper half is zero and the
                // varint has at most five bytes.
                WriteVarint(buf, unchecked((uint)Integer(L, v, f, owner)));
                return;
            case PbType.Sint32:
                var i32 = unchecked((int)Integer(L, v, f, owner));
                // ZigZag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. For
                // -2, the shift gives -4, and -4 ^ -1 is 3. The uint cast stops a sign extension
                // to ten bytes.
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
                    // A number is not looked up in the enum, so values the schema does not name
                    // can still be written; only unknown names throw.
                    e = Integer(L, v, f, owner);
                }

                WriteVarint(buf, unchecked((ulong)(long)(int)e));
                return;
            default:
                throw new LuaArgumentException($"pb.encode: unsupported field type {f.Type} of '{f.Name}'");
        }
    }

    /// <summary>
    /// Unlike Integer, takes no strings: the Lua value must be of type number.
    /// </summary>
    private static double Number(IntPtr L, int v, PbField f, PbMessageType owner) =>
        LuaApi.lua_type(L, v) == LuaApi.TNumber ? LuaApi.lua_tonumberx(L, v, null) : throw BadValue(L, v, f, owner, "number");

    /// <summary>
    /// Returns the full 64 bits; callers narrow the result to the field's width themselves.
    /// </summary>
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

    /// <summary>
    /// Reads "#255" as 255, "#-0x10" as -16 and "#18446744073709551615" as -1, the same bits seen
    /// as signed. On failure value is 0.
    /// </summary>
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
        // OR with 0x20 accepts both x and X. A bare "0x" or an empty body, as in "#-", goes to the
        // decimal parse and fails there.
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

    /// <summary>
    /// Wire types of the protobuf format: 0 varint, 1 eight bytes, 2 length-delimited, 5 four
    /// bytes. Integers, bool and enum fall to 0. Packed lists do not ask here, as their block is
    /// always 2.
    /// </summary>
    private static int WireType(PbType t) => t switch
    {
        PbType.Double or PbType.Fixed64 or PbType.Sfixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.Sfixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        _ => 0,
    };

    /// <summary>
    /// Field 1 with wire type 2 gives the single byte 0A; from field 16 on a tag takes two bytes or
    /// more, here 82 01.
    /// </summary>
    private static void WriteTag(ByteBuffer buf, int number, int wire) => WriteVarint(buf, ((ulong)(uint)number << 3) | (uint)wire);

    private static void WriteVarint(ByteBuffer buf, ulong v)
    {
        // Ten bytes hold any 64-bit value at seven bits a byte.
        var span = buf.Reserve(10);
        buf.Length += VarintTo(span, v);
    }

    /// <summary>
    /// Low seven bits first, with the high bit set on all bytes but the last: 300 gives AC 02, and
    /// 0 still gives one byte. The span must be long enough for the value.
    /// </summary>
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
        // Anything but a table under that name, nil included, is replaced by a new table.
        if (LuaApi.lua_rawget(L, t) != LuaApi.TTable)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_createtable(L, arrayHint, recordHint);
            PushName(L, f);
            // lua_rawset pops the name and this copy, so the new table itself stays on top for the
            // caller, who must pop it.
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, t);
        }

        return LuaApi.lua_gettop(L);
    }

    private static void PushName(IntPtr L, PbField f)
    {
        // Pinning an empty array gives a null pointer, so the address of a dummy byte stands in
        // for it with length 0.
        fixed (byte* p = f.NameUtf8)
        {
            byte dummy = 0;
            LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (nuint)f.NameUtf8.Length);
        }
    }
}
