using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>
/// The default table of each message type, as pb.defaults hands it out: made once (with <c>__index</c> pointing at
/// itself, so it can serve as a decoded message's metatable), kept in the registry, replaceable by a script, and
/// dropped whenever the schema changes.
/// </summary>
internal sealed class PbDefaultTables
{
    private readonly Dictionary<PbMessageType, int> _refs = new();

    public void Push(IntPtr L, PbMessageType type, PbOptions opt)
    {
        if (_refs.TryGetValue(type, out var r))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
            return;
        }

        LuaApi.lua_createtable(L, 0, type.Fields.Count + 1);
        var t = LuaApi.lua_gettop(L);
        PbCodec.FillDefaults(L, t, type, opt, onlyMissing: false, scalars: true, arrays: false);
        LuaApi.lua_pushvalue(L, t);
        LuaStrings.RawSetField(L, t, "__index");
        LuaApi.lua_pushvalue(L, t);
        _refs[type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>Pushes the current table (or nil) and replaces it with the table at <paramref name="idx"/>, or forgets it when that is not a table.</summary>
    public void Replace(IntPtr L, PbMessageType type, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        if (_refs.Remove(type, out var old))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, old);
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, old);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }

        if (LuaApi.lua_type(L, idx) == LuaApi.TTable)
        {
            LuaApi.lua_pushvalue(L, idx);
            _refs[type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
    }

    public void Clear(IntPtr L)
    {
        foreach (var r in _refs.Values)
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
        }

        _refs.Clear();
    }
}
