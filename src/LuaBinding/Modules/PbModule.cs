/*
 * Builds the Lua table of pb functions and prepares the protobuf parser ahead of time. Push
 * creates one schema, one output buffer and one options object, which the functions it adds share
 * through their closures, so a load, clear or option call affects the later calls of the same
 * module table. Each function checks its Lua arguments, does its work through PbCodec, PbSchema,
 * PbHex or the options' default tables, and returns the number of results it pushed. The default
 * tables depend on the schema, so load and clear drop them. WarmUp is independent of any Lua state
 * and runs its parse on a pool thread.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Binding;
using LuaBinding.Native;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>
/// The pb module (a lua-protobuf subset): load, encode, decode, enum, defaults, clear. Types come from
/// serialized FileDescriptorSets; the wire format is encoded and decoded here.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// 0 until the first WarmUp call, then 1 for the life of the process; changed only by
    /// Interlocked.Exchange.
    /// </summary>
    private static int _warmedUp;

    /// <summary>
    /// Builds the protobuf runtime's own descriptors (those of descriptor.proto, some 60 ms at a cold start)
    /// and readies its parser on a pool thread, once per process, so that the scripts' first pb.load, a few
    /// frames after a state is made, finds them done instead of building them on the main thread. A type
    /// initializer runs once: a load that comes first simply waits for it.
    /// </summary>
    public static void WarmUp()
    {
        // Exchange returns the former value, so of several threads that race here just one sees 0
        // and queues the work.
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                // An exception that escapes a pool thread ends the process, hence the catch around
                // work that is optional.
                try
                {
                    // The result is dropped: the parse is made for the type initializers it
                    // triggers.
                    FileDescriptorSet.Parser.ParseFrom(DescriptorProtoSet());
                }
                catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or TypeInitializationException)
                {
                    // Only a head start: the load on the main thread meets the same fault and reports it.
                }
            },
            null);
    }

    /// <summary>descriptor.proto's own file wrapped as a one-file set: the parse a real pb.load makes.</summary>
    internal static byte[] DescriptorProtoSet()
    {
        var file = FileDescriptorSet.Descriptor.File.SerializedData;
        // Six spare bytes: one for the tag and up to five for the varint of a 32-bit length.
        var set = new byte[file.Length + 6];
        set[0] = 0x0A; // field 1 (file), length-delimited
        // Header is the number of bytes in use before the content. A file of 300 bytes needs a
        // two-byte length, so header is 3 and the range below cuts off the three spare bytes left
        // at the end.
        var header = 1 + WriteVarint(set.AsSpan(1), (uint)file.Length);
        file.Span.CopyTo(set.AsSpan(header));
        return set[..(header + file.Length)];

        static int WriteVarint(Span<byte> to, uint value)
        {
            var n = 0;
            for (; value >= 0x80; value >>= 7)
            {
                to[n++] = (byte)(value | 0x80);
            }

            to[n++] = (byte)value;
            return n;
        }
    }

    /// <summary>
    /// Leaves the module table on top of the Lua stack. Each call makes its own schema, buffer and
    /// options, so two module tables share no loaded types.
    /// </summary>
    public static void Push(LuaState state, IntPtr L)
    {
        var schema = new PbSchema();
        var buffer = new ByteBuffer(1024);
        var options = new PbOptions();

        // The iterator functions live in the registry (not in the module table) for pb.types and pb.fields to return.
        int typesNext = 0, fieldsNext = 0;
        // This table must be on top at each Add below, which stores into the slot under the
        // function it pushes.
        LuaApi.lua_createtable(L, 0, 8);

        Add(state, L, "load", c =>
        {
            // As lua-protobuf: true and the bytes read, or false and the offset where reading stopped. A set that
            // fails anywhere loads nothing, so the schema loaded before stays whole.
            var bytes = BytesArg(c, 1, "load");
            var files = new List<int>();
            // A negative result means that no bad offset was found. The files list goes along so
            // that a file's number can be turned into its offset below.
            var failedAt = PbSchemaCheck.FirstBadOffset(bytes, files);
            if (failedAt < 0)
            {
                try
                {
                    // A result of 0 or more is the number of the file the schema refused; files
                    // turns it into an offset, with 0 when it has no entry for it.
                    var badFile = schema.Load(FileDescriptorSet.Parser.ParseFrom(bytes));
                    if (badFile >= 0)
                    {
                        failedAt = badFile < files.Count ? files[badFile] : 0;
                    }
                }
                catch (InvalidProtocolBufferException)
                {
                    // The parser's exception is not used for a position, so the reported offset is
                    // 0.
                    failedAt = 0;
                }
            }

            if (failedAt >= 0)
            {
                c.Push(false);
                c.Push(failedAt);
                return 2;
            }

            // Default tables made from the earlier schema may no longer fit. A failed load has
            // returned before this line and keeps them.
            options.Defaults.Clear(c.L);
            c.Push(true);
            c.Push(bytes.Length);
            return 2;
        });

        Add(state, L, "encode", c =>
        {
            var type = MessageArg(c, schema, "encode");
            if (LuaApi.lua_type(c.L, 2) != LuaApi.TTable)
            {
                throw new LuaArgumentException($"bad argument #2 to 'encode' (table expected, got {LuaStrings.TypeName(c.L, 2)})");
            }

            // An encode that threw has skipped the Clear below and left its bytes in the shared
            // buffer, so each call starts by resetting the length.
            buffer.Length = 0;
            PbCodec.Encode(c.L, 2, type, buffer, options);
            // The bytes go to Lua before the buffer is cleared, as the span reads the buffer
            // itself.
            LuaStrings.PushBytes(c.L, buffer.Span);
            buffer.Clear(shrink: true);
            return 1;
        });

        Add(state, L, "decode", c =>
        {
            var type = MessageArg(c, schema, "decode");
            var t = LuaApi.lua_type(c.L, 2);
            // Nil or a missing argument is accepted and decoded as empty input.
            if (t is not (LuaApi.TString or LuaApi.TNil or LuaApi.TNone))
            {
                throw new LuaArgumentException($"bad argument #2 to 'decode' (string expected, got {LuaStrings.TypeName(c.L, 2)})");
            }

            var top = LuaApi.lua_gettop(c.L);
            // A table given as third argument is filled and returned itself, so a script can reuse
            // one; otherwise a new table is made. Either way the target is on top when Decode
            // runs.
            if (LuaApi.lua_type(c.L, 3) == LuaApi.TTable)
            {
                LuaApi.lua_pushvalue(c.L, 3);
            }
            else
            {
                LuaApi.lua_createtable(c.L, 0, 8);
            }

            PbCodec.Decode(c.L, type, t == LuaApi.TString ? LuaStrings.ToSpan(c.L, 2) : default, options);
            // Keeps the target table at top + 1 as the one result and drops whatever lies above
            // it.
            LuaApi.lua_settop(c.L, top + 1);
            return 1;
        });

        // Looks up in both directions: a number gives the value's name, a string gives its number.
        // An unknown enum or value gives nil rather than an error.
        Add(state, L, "enum", c =>
        {
            var name = LuaStrings.ToString(c.L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'enum' (string expected)");
            var e = schema.FindEnum(name);
            if (e == null)
            {
                LuaApi.lua_pushnil(c.L);
                return 1;
            }

            if (LuaApi.lua_type(c.L, 2) == LuaApi.TNumber && LuaMarshal.TryInteger(c.L, 2, out var n))
            {
                // The range check comes before the cast, since 4294967296 would otherwise wrap to
                // 0 and find the wrong name.
                if (n >= int.MinValue && n <= int.MaxValue && e.ByNumber.TryGetValue((int)n, out var valueName))
                {
                    return c.Return(valueName);
                }
            }
            else if (LuaApi.lua_type(c.L, 2) == LuaApi.TString && e.ByName.TryGetValue(LuaStrings.ToString(c.L, 2)!, out var number))
            {
                return c.Return(number);
            }

            LuaApi.lua_pushnil(c.L);
            return 1;
        });

        Add(state, L, "defaults", c =>
        {
            // pb.defaults(type) gives the type's default table; pb.defaults(type, t) replaces it and
            // pb.defaults(type, nil) forgets it (made anew on next use); both give back the one it had.
            var type = MessageArg(c, schema, "defaults");
            // The argument count tells an explicit nil, which forgets the table, from a missing
            // argument, which asks for it.
            if (c.ArgCount >= 2)
            {
                // Replace pushes exactly one value, the former table or nil, and that is the
                // result returned here.
                options.Defaults.Replace(c.L, type, 2);
                return 1;
            }

            options.Defaults.Push(c.L, type, options);
            return 1;
        });

        Add(state, L, "clear", c =>
        {
            // Drops the default tables of all types, tables set by a script included, even when
            // just one type is removed below.
            options.Defaults.Clear(c.L);
            // Any first argument that is not a string clears the whole schema, just as no argument
            // does.
            if (c.ArgCount >= 1 && LuaApi.lua_type(c.L, 1) == LuaApi.TString)
            {
                schema.Remove(PbSchema.Normalize(LuaStrings.ToString(c.L, 1)!));
            }
            else
            {
                schema.Clear();
            }

            return 0;
        });

        Add(state, L, "type", c =>
        {
            var name = LuaStrings.ToString(c.L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'type' (string expected)");
            return PushTypeInfo(c, schema, PbSchema.Normalize(name));
        });

        // pb.types() walks every type as lua-protobuf's iterator does: for name, basename, kind in pb.types().
        Add(state, L, "types", c =>
        {
            // Only the iterator is returned, so the generic for passes nil as state and, at first,
            // nil as the last name. The variable is read when the script calls, by which time the
            // assignment below has filled it.
            LuaApi.lua_rawgeti(c.L, LuaApi.RegistryIndex, typesNext);
            return 1;
        });
        // Ref takes the function off the stack again, so the module table is back on top for the
        // next Add.
        typesNext = Ref(state, L, "pb.types", c =>
        {
            // The iterator keeps no position of its own: each step finds the last name, which Lua
            // passes as argument 2, and goes on from there. Nested loops over the types therefore
            // do not disturb each other.
            var names = schema.SortedNames();
            var next = 0;
            if (LuaApi.lua_type(c.L, 2) == LuaApi.TString)
            {
                // The binary search needs the names in ordinal order, so SortedNames and this
                // comparer must agree. A name removed during the loop is not found, which ends the
                // loop.
                next = Array.BinarySearch(names, LuaStrings.ToString(c.L, 2)!, StringComparer.Ordinal);
                if (next < 0)
                {
                    LuaApi.lua_pushnil(c.L);
                    return 1;
                }

                next++;
            }

            if (next >= names.Length)
            {
                LuaApi.lua_pushnil(c.L);
                return 1;
            }

            return PushTypeInfo(c, schema, names[next]);
        });

        Add(state, L, "field", c =>
        {
            var typeName = StringArg(c, 1, "field");
            var fieldName = StringArg(c, 2, "field");
            return PushFieldInfo(c, schema, typeName, fieldName, next: false);
        });

        // pb.fields(type) walks a message's fields (name, number, type, default, label[, oneof, index]) or an enum's
        // values (name, number).
        Add(state, L, "fields", c =>
        {
            var typeName = StringArg(c, 1, "fields");
            // Checks the type here so that a wrong name fails at the pb.fields call itself and not
            // at the loop's first step.
            if (schema.FindMessage(typeName) == null && schema.FindEnum(typeName) == null)
            {
                throw PbCodec.UnknownType(typeName);
            }

            LuaApi.lua_rawgeti(c.L, LuaApi.RegistryIndex, fieldsNext);
            // The type name is the loop's state: Lua hands it back as argument 1 of each step,
            // with the previous field's name as argument 2.
            LuaStrings.Push(c.L, typeName);
            return 2;
        });
        fieldsNext = Ref(state, L, "pb.fields", c =>
        {
            var typeName = StringArg(c, 1, "fields");
            return LuaApi.lua_type(c.L, 2) == LuaApi.TString
                ? PushFieldInfo(c, schema, typeName, LuaStrings.ToString(c.L, 2)!, next: true)
                : PushFieldInfo(c, schema, typeName, null, next: true);
        });

        Add(state, L, "option", c =>
        {
            var option = StringArg(c, 1, "option");
            // The options object is shared, so a change holds for every later call on this module
            // table; an unknown option name throws.
            if (!options.Set(option))
            {
                throw new LuaArgumentException($"bad argument #1 to 'option' (invalid option '{option}')");
            }

            return 0;
        });

        Add(state, L, "tohex", c =>
        {
            var bytes = LuaStrings.ToSpan(c.L, 1);
            if (LuaApi.lua_type(c.L, 1) != LuaApi.TString)
            {
                throw new LuaArgumentException($"bad argument #1 to 'tohex' (string expected, got {LuaStrings.TypeName(c.L, 1)})");
            }

            return c.Return(PbHex.ToHex(bytes));
        });

        Add(state, L, "fromhex", c =>
        {
            var text = StringArg(c, 1, "fromhex");
            // FromHex gives null for a non-hex character or an odd number of digits, which becomes
            // a Lua error here; an empty string gives empty bytes.
            var bytes = PbHex.FromHex(text) ?? throw new LuaArgumentException("bad argument #1 to 'fromhex' (invalid hex string)");
            LuaStrings.PushBytes(c.L, bytes);
            return 1;
        });
    }

    /// <summary>
    /// Expects a normalized name and looks among the messages first, then the enums. Returns three
    /// results, or a single nil for an unknown name, which also ends a pb.types loop.
    /// </summary>
    private static int PushTypeInfo(LuaCall c, PbSchema schema, string fullName)
    {
        var kind = schema.Messages.TryGetValue(fullName, out var m) ? (m.IsMapEntry ? "map" : "message")
            : schema.Enums.ContainsKey(fullName) ? "enum" : null;
        if (kind == null)
        {
            LuaApi.lua_pushnil(c.L);
            return 1;
        }

        c.Push(fullName);
        // "a.b.C" gives "C"; without a dot LastIndexOf returns -1, so the slice starts at 0 and
        // keeps the whole name.
        c.Push(fullName[(fullName.LastIndexOf('.') + 1)..]);
        c.Push(kind);
        return 3;
    }

    /// <summary>Pushes the named field's (or, with <paramref name="next"/>, the following field's) information; nil when there is none.</summary>
    private static int PushFieldInfo(LuaCall c, PbSchema schema, string typeName, string? fieldName, bool next)
    {
        if (schema.FindEnum(typeName) is { } e)
        {
            var i = fieldName == null ? -1 : e.Values.FindIndex(v => v.Name == fieldName);
            // With three values, no name gives 0 (the first), the second name gives 2, and the
            // last gives 3, which is past the end and yields nil. An unknown name with next also
            // goes to the end, so that a loop stops instead of starting over.
            var at = next ? (fieldName == null || i >= 0 ? i + 1 : e.Values.Count) : i;
            if (at < 0 || at >= e.Values.Count)
            {
                LuaApi.lua_pushnil(c.L);
                return 1;
            }

            c.Push(e.Values[at].Name);
            c.Push(e.Values[at].Number);
            return 2;
        }

        var m = schema.FindMessage(typeName) ?? throw PbCodec.UnknownType(typeName);
        var index = fieldName == null ? -1 : m.Fields.FindIndex(f => f.Name == fieldName);
        // Same rule as for enum values above, applied to the message's fields in list order.
        var pick = next ? (fieldName == null || index >= 0 ? index + 1 : m.Fields.Count) : index;
        if (pick < 0 || pick >= m.Fields.Count)
        {
            LuaApi.lua_pushnil(c.L);
            return 1;
        }

        var field = m.Fields[pick];
        c.Push(field.Name);
        c.Push(field.Number);
        c.Push(field.Type is PbType.Message or PbType.Group or PbType.Enum ? PbSchema.Normalize(field.TypeName) : PbCodec.TypeName(field.Type));
        // The default is pushed as its declared text, not converted to the field's type; nil keeps
        // the later results in their places.
        if (field.DefaultValue != null) c.Push(field.DefaultValue); else LuaApi.lua_pushnil(c.L);
        c.Push(field.Packed ? "packed" : field.Repeated ? "repeated" : "optional");
        // The return value must match the pushes: five results for a plain field, seven with the
        // oneof's name and index.
        if (field.OneofIndex < 0 || field.Oneof == null)
        {
            return 5;
        }

        c.Push(field.Oneof);
        c.Push(field.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Strict on purpose of type: a number is refused and not converted, and the error names the
    /// type it got.
    /// </summary>
    private static string StringArg(LuaCall c, int n, string fn) =>
        LuaApi.lua_type(c.L, n) == LuaApi.TString
            ? LuaStrings.ToString(c.L, n)!
            : throw new LuaArgumentException($"bad argument #{n} to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, n)})");

    /// <summary>
    /// Fails in two ways: a first argument that is not a string, or a name the schema does not hold
    /// as a message, which includes the names of enums.
    /// </summary>
    private static PbMessageType MessageArg(LuaCall c, PbSchema schema, string fn)
    {
        var name = LuaApi.lua_type(c.L, 1) == LuaApi.TString
            ? LuaStrings.ToString(c.L, 1)!
            : throw new LuaArgumentException($"bad argument #1 to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, 1)})");
        return schema.FindMessage(name) ?? throw PbCodec.UnknownType(name);
    }

    private static byte[] BytesArg(LuaCall c, int n, string fn) =>
        LuaStrings.ToBytes(c.L, n) ?? throw new LuaArgumentException($"bad argument #{n} to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, n)})");

    /// <summary>
    /// Keeps the function in the registry, where scripts do not see it by name, and returns the
    /// integer key for lua_rawgeti. luaL_ref pops the function, so the stack is unchanged.
    /// </summary>
    private static int Ref(LuaState state, IntPtr L, string name, LuaInvoker body)
    {
        state.PushFunction(L, new LuaMember(name, false, null, [new LuaOverload(null, body)]), singleResult: false);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private static void Add(LuaState state, IntPtr L, string name, LuaInvoker body)
    {
        state.PushFunction(L, new LuaMember("pb." + name, false, null, [new LuaOverload(null, body)]), singleResult: false);
        // The function is on top, which puts the module table at -2.
        LuaStrings.RawSetField(L, -2, name);
    }
}
