using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>
/// The pb module (a lua-protobuf subset): load, encode, decode, enum, defaults, clear. Types come from
/// serialized FileDescriptorSets; the wire format is encoded and decoded here.
/// </summary>
internal static class PbModule
{
    public static void Push(LuaState state, IntPtr L)
    {
        var schema = new PbSchema();
        var buffer = new ByteBuffer(1024);
        LuaApi.lua_createtable(L, 0, 8);

        Add(state, L, "load", c =>
        {
            var bytes = BytesArg(c, 1, "load");
            try
            {
                schema.Load(FileDescriptorSet.Parser.ParseFrom(bytes));
            }
            catch (InvalidProtocolBufferException)
            {
                c.Push(false);
                c.Push(0);
                return 2;
            }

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

            buffer.Length = 0;
            PbCodec.Encode(c.L, 2, type, buffer);
            LuaStrings.PushBytes(c.L, buffer.Span);
            buffer.Clear(shrink: true);
            return 1;
        });

        Add(state, L, "decode", c =>
        {
            var type = MessageArg(c, schema, "decode");
            var t = LuaApi.lua_type(c.L, 2);
            if (t is not (LuaApi.TString or LuaApi.TNil or LuaApi.TNone))
            {
                throw new LuaArgumentException($"bad argument #2 to 'decode' (string expected, got {LuaStrings.TypeName(c.L, 2)})");
            }

            var top = LuaApi.lua_gettop(c.L);
            LuaApi.lua_createtable(c.L, 0, 8);
            PbCodec.Decode(c.L, type, t == LuaApi.TString ? LuaStrings.ToSpan(c.L, 2) : default, fillDefaults: true);
            LuaApi.lua_settop(c.L, top + 1);
            return 1;
        });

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
            var type = MessageArg(c, schema, "defaults");
            LuaApi.lua_createtable(c.L, 0, type.Fields.Count);
            PbCodec.FillDefaults(c.L, LuaApi.lua_gettop(c.L), type, onlyMissing: false);
            return 1;
        });

        Add(state, L, "clear", c =>
        {
            if (c.ArgCount >= 1 && LuaApi.lua_type(c.L, 1) == LuaApi.TString)
            {
                var name = PbSchema.Normalize(LuaStrings.ToString(c.L, 1)!);
                schema.Messages.Remove(name);
                schema.Enums.Remove(name);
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
            if (schema.FindMessage(name) is { } m)
            {
                c.Push(m.FullName);
                c.Push(m.FullName[(m.FullName.LastIndexOf('.') + 1)..]);
                c.Push(m.IsMapEntry ? "map" : "message");
                return 3;
            }

            if (schema.FindEnum(name) is { } e)
            {
                c.Push(e.FullName);
                c.Push(e.FullName[(e.FullName.LastIndexOf('.') + 1)..]);
                c.Push("enum");
                return 3;
            }

            LuaApi.lua_pushnil(c.L);
            return 1;
        });
    }

    private static PbMessageType MessageArg(LuaCall c, PbSchema schema, string fn)
    {
        var name = LuaApi.lua_type(c.L, 1) == LuaApi.TString
            ? LuaStrings.ToString(c.L, 1)!
            : throw new LuaArgumentException($"bad argument #1 to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, 1)})");
        return schema.FindMessage(name) ?? throw PbCodec.UnknownType(name);
    }

    private static byte[] BytesArg(LuaCall c, int n, string fn) =>
        LuaStrings.ToBytes(c.L, n) ?? throw new LuaArgumentException($"bad argument #{n} to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, n)})");

    private static void Add(LuaState state, IntPtr L, string name, LuaInvoker body)
    {
        state.PushFunction(L, new LuaMember("pb." + name, false, null, [new LuaOverload(null, body)]), singleResult: false);
        LuaStrings.RawSetField(L, -2, name);
    }
}
