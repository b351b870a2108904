/*
 * Decodes protobuf wire bytes into Lua tables, guided by message descriptions. The private Decode
 * reads tag after tag, finds the field by number and stores its value in the table it was given;
 * nested messages and map entries call it again on a slice of the same bytes, one level deeper.
 * The small readers take the position by reference and move it past what they consume, while the
 * push helpers leave their result on the Lua stack. Missing fields are filled in after the last
 * tag. The public Decode must run first, since it records the start address that error offsets are
 * measured from.
 */
using System.Buffers.Binary;
using System.Globalization;
using LuaBinding.Native;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

internal static unsafe partial class PbCodec
{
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

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there. entry is true for the key
    /// and value pair of a map, whose missing parts DecodeMapEntry supplies itself.
    /// </summary>
    private static void Decode(IntPtr L, PbMessageType type, ReadOnlySpan<byte> data, PbOptions opt, bool entry, int depth)
    {
        // Bounds the recursion, because nesting depth is dictated by the input and each level uses
        // C# stack.
        if (depth > MaxDepth)
        {
            throw Invalid(type, data, 0);
        }

        if (LuaApi.lua_checkstack(L, 6) == 0)
        {
            throw new LuaArgumentException("pb.decode: stack overflow");
        }

        // An absolute index, valid however much is pushed above the table.
        var t = LuaApi.lua_gettop(L);
        var pos = 0;
        while (pos < data.Length)
        {
            var tagAt = pos;
            var tag = ReadVarint(data, ref pos, type);
            // The low three bits are the wire type and the rest is the field number: 0x12 is 18,
            // so field 2 with wire type 2.
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            // Field numbers start at 1. A number too large for int can come out negative from the
            // cast and is caught here as well.
            if (number <= 0)
            {
                throw Invalid(type, data, tagAt);
            }

            var f = type.ByNumber(number);
            if (f == null)
            {
                // An unknown field is stepped over and leaves no trace in the table, so data with
                // newer fields still decodes.
                Skip(data, ref pos, wire, type);
                continue;
            }

            if (!WireMatches(f, wire))
            {
                throw new LuaArgumentException(
                    $"type mismatch at offset {Offset(data, pos) + 1}, {WireName(WireType(f.Type))} expected for type {TypeName(f.Type)}, got {WireName(wire)}");
            }

            // Tested before Repeated because on the wire a map is a repeated message, one entry
            // per key.
            if (f.IsMap)
            {
                var entryBytes = ReadLengthDelimited(data, ref pos, type);
                DecodeMapEntry(L, t, f, entryBytes, opt, depth);
                continue;
            }

            if (f.Repeated)
            {
                // A packed run: many scalars behind one tag and length. Strings, bytes and
                // messages use wire type 2 for a single value, so they are excluded.
                if (wire == 2 && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group))
                {
                    var packed = ReadLengthDelimited(data, ref pos, type);
                    var count = PackedCount(packed, f, type);

                    // Sized once from what the bytes hold: growing by doubling would peak at three times the table.
                    var list = PushFieldTable(L, t, f, arrayHint: count, recordHint: 0);
                    // Appending starts after what the list already holds, so a field split over
                    // several runs, or mixing packed and single values, ends up as one list in
                    // wire order.
                    var n = (long)LuaApi.lua_rawlen(L, list);
                    var p = 0;
                    while (p < packed.Length)
                    {
                        // The type's own wire type is passed, not the outer 2, as the values
                        // inside a run carry no tags.
                        PushScalar(L, packed, ref p, f, type, WireType(f.Type), opt);
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    // One element per tag; the list is fetched again for each occurrence and grows
                    // by one.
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

                // Removes the list, so the message table is on top again for the next field.
                LuaApi.Pop(L, 1);
                continue;
            }

            if (f.Type is PbType.Message)
            {
                var bytes = ReadLengthDelimited(data, ref pos, type);
                PushName(L, f);
                // Takes the name off the stack and pushes the stored value. If that is a table
                // from an earlier occurrence, the new bytes are decoded into it, which merges the
                // two messages.
                if (LuaApi.lua_rawget(L, t) != LuaApi.TTable)
                {
                    LuaApi.Pop(L, 1);
                    LuaApi.lua_createtable(L, 0, 4);
                }

                Decode(L, f.Message ?? throw UnknownType(f.TypeName), bytes, opt, entry: false, depth + 1);
                PushName(L, f);
                // lua_rawset wants the key below the value. The message table was there first, so
                // the name pushed after it is swapped underneath.
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.lua_rawset(L, t);
            }
            else
            {
                PushName(L, f);
                PushScalar(L, data, ref pos, f, type, wire, opt);
                // Overwrites an earlier value, so the last occurrence of a singular scalar wins.
                LuaApi.lua_rawset(L, t);
            }

            if (f.Oneof != null)
            {
                // The oneof's name tells which member is set; a member set earlier is cleared.
                LuaStrings.RawGetField(L, t, f.Oneof);
                var previous = LuaStrings.ToString(L, -1);
                LuaApi.Pop(L, 1);
                // The new value is already stored, so a repeat of the same member must not be
                // cleared. If "a" was set and "b" arrives, a is removed and the oneof's name maps
                // to "b".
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
            // Scalars and arrays are decided separately. In Auto mode a proto3 type gets both,
            // while a proto2 type gets arrays only if DecodeDefaultArray is on. In Metatable mode
            // a proto3 type gets its arrays here, and other defaults are left to the metatable.
            var fill = opt.DefaultsMode == PbDefaultsMode.Use || (opt.DefaultsMode == PbDefaultsMode.Auto && type.Proto3);
            var arrays = opt.DecodeDefaultArray || (opt.DefaultsMode != PbDefaultsMode.None && type.Proto3);
            if (fill || arrays)
            {
                // Runs after the last tag, when it is known what is missing; onlyMissing protects
                // the decoded values.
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
        // Wire type 1 holds 8 bytes a value and wire type 5 holds 4; the rest are varints, whose
        // size varies.
        var size = WireType(f.Type) switch { 1 => 8, 5 => 4, _ => 0 };
        if (size == 0)
        {
            var ends = 0;
            foreach (var b in packed)
            {
                // The last byte of a varint has its high bit clear, so counting such bytes counts
                // values: 03 8E 02 holds two, 3 and 270. An unfinished varint at the end is not
                // counted and fails later, when it is read.
                if (b < 0x80)
                {
                    ends++;
                }
            }

            return ends;
        }

        if (packed.Length % size != 0)
        {
            // Points at the incomplete value: with 10 bytes and size 4, that is position 8 of the
            // run.
            throw Invalid(owner, packed, packed.Length - (packed.Length % size));
        }

        return packed.Length / size;
    }

    /// <summary>
    /// Turns a position within a slice into a zero-based offset in the whole buffer, by comparing
    /// addresses. That works because the slices are views, not copies.
    /// </summary>
    private static int Offset(ReadOnlySpan<byte> data, int pos)
    {
        fixed (byte* p = data)
        {
            // An empty span pins to a null pointer, which has no distance to the root, so pos is
            // returned as it is.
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
    /// Decodes the entry into a scratch table, then moves its key and value into the map stored in
    /// the message table at t. A key that occurs twice keeps the later value.
    /// </summary>
    private static void DecodeMapEntry(IntPtr L, int t, PbField f, ReadOnlySpan<byte> bytes, PbOptions opt, int depth)
    {
        var entry = f.Message!;
        // In a map entry, field 1 is the key and field 2 the value.
        var keyField = entry.ByNumber(1);
        var valueField = entry.ByNumber(2);
        var map = PushFieldTable(L, t, f, arrayHint: 0, recordHint: 4);
        LuaApi.lua_createtable(L, 0, 2);
        // entry: true keeps defaults out of the scratch table, so a nil read from it below means
        // the part was absent from the bytes.
        Decode(L, entry, bytes, opt, entry: true, depth + 1);
        var e = LuaApi.lua_gettop(L);
        if (keyField != null)
        {
            PushName(L, keyField);
            if (LuaApi.lua_rawget(L, e) == LuaApi.TNil)
            {
                LuaApi.Pop(L, 1);
                // An encoder may leave out a key or value that equals its default, so an absent
                // key still makes an entry.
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
                        // A missing message value becomes a table of its own rather than nil,
                        // since storing nil would drop the key from the map.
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

        // Drops the map and the scratch table together, leaving the message table on top as Decode
        // expects.
        LuaApi.lua_settop(L, map - 1);
    }

    /// <summary>
    /// A repeated scalar is accepted in both forms, packed or one value per tag, whichever its
    /// description declares.
    /// </summary>
    private static bool WireMatches(PbField f, int wire)
    {
        var expected = WireType(f.Type);
        return wire == expected || (wire == 2 && f.Repeated && expected != 2);
    }

    /// <summary>
    /// Reads one value at pos and pushes exactly one Lua value, so callers can store it without
    /// checking. Messages are handled by the callers and do not come here.
    /// </summary>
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
                // Read as unsigned, so FF FF FF FF gives 4294967295; the signed case below gives
                // -1.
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
                // A negative int32 is sent as a ten-byte varint, extended to 64 bits; keeping the
                // low 32 bits restores it.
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
                // Undoes zigzag, which interleaves signs so that small negatives stay short: 1 is
                // -1, 2 is 1, and 3 is 1 ^ -1 = -2.
                LuaApi.lua_pushinteger(L, (int)(u32 >> 1) ^ -(int)(u32 & 1));
                return;
            case PbType.Sint64:
                var u64 = ReadVarint(data, ref pos, owner);
                PushInt64(L, unchecked((long)(u64 >> 1) ^ -(long)(u64 & 1)), false, opt);
                return;
            case PbType.Enum:
                var n = unchecked((int)ReadVarint(data, ref pos, owner));
                // A number without a known name is pushed as it is, so enum values added later are
                // not lost.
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
                // Steps over the content using the wire type, then pushes nil to keep the
                // one-value rule; storing that nil leaves the field unset.
                Skip(data, ref pos, wire, owner);
                LuaApi.lua_pushnil(L);
                return;
        }
    }

    /// <summary>A 64-bit value as the int64 option asks: an integer, or past 32 bits a '#'-prefixed string.</summary>
    private static void PushInt64(IntPtr L, long v, bool unsigned, PbOptions opt)
    {
        // Signed values fit from -2147483648 and unsigned ones from 0, both up to 4294967295. In
        // Number mode the size does not matter, and an unsigned value above long.MaxValue shows as
        // negative.
        var fits = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (opt.Int64Mode == PbInt64Mode.Number || fits)
        {
            LuaApi.lua_pushinteger(L, v);
            return;
        }

        // 5000000000 gives "#5000000000" in String mode and "#0x12a05f200" otherwise; its negative
        // gives "#-0x12a05f200". Negating long.MinValue wraps to itself, and read as ulong that is
        // the right magnitude.
        var text = opt.Int64Mode == PbInt64Mode.String
            ? "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture))
            : unsigned || v >= 0
                ? "#0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture)
                : "#-0x" + unchecked((ulong)-v).ToString("x", CultureInfo.InvariantCulture);
        LuaStrings.Push(L, text);
    }

    private static ReadOnlySpan<byte> Fixed(ReadOnlySpan<byte> data, ref int pos, int n, PbMessageType owner)
    {
        // Compares what is left with n before slicing; pos moves only on success.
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
        // Allows at most ten bytes, with shifts 0 to 63, which is enough for 64 bits. AC 02 gives
        // 44 + (2 << 7) = 300. False means the data ended or the tenth byte still asked for more,
        // and pos has moved in either case.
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
        // Kept because a failed read has already advanced pos, while the message should name where
        // the varint began.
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

        // Compared as ulong before any cast, so a huge length cannot turn into a negative int.
        // Past this test it fits in the remaining data.
        if (len > (ulong)(data.Length - pos))
        {
            throw Invalid(owner, data, at, $"un-finished bytes (len {len} at offset {Offset(data, pos) + 1})");
        }

        var s = data.Slice(pos, (int)len);
        pos += (int)len;
        return s;
    }

    /// <summary>
    /// Moves pos past one value whose tag has been read, checking its bounds through the same
    /// readers as decoding does.
    /// </summary>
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

                    // A nested group recurses and returns at its own end tag, so the loop here
                    // goes on with the outer group's fields.
                    Skip(data, ref pos, (int)(tag & 7), owner);
                }

            default:
                // Wire types 6 and 7 have no meaning, and an end tag (4) is only valid inside the
                // group loop above.
                throw Invalid(owner, data, pos);
        }
    }

    /// <summary>
    /// Builds the exception for the caller to throw. The offset here counts from 0, while those in
    /// detail count from 1: for 0A 05 61 it is 1, where the length starts, and the detail says len
    /// 5 at offset 3. The first character of FullName is cut off.
    /// </summary>
    private static LuaArgumentException Invalid(PbMessageType type, ReadOnlySpan<byte> data, int at, string? detail = null) =>
        new($"pb.decode: invalid bytes for type '{type.FullName[1..]}' at offset {Offset(data, at)}" + (detail == null ? string.Empty : $" ({detail})"));
}
