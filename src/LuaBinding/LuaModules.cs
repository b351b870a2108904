using LuaBinding.Modules;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>Opens the native-style modules in a state (the call bridge's OpenLibs step).</summary>
public static unsafe class LuaModules
{
    /// <summary>Opens pb, then cjson and cjson.safe.</summary>
    public static void OpenLibs(LuaState state)
    {
        OpenPb(state);
        OpenCJson(state);
    }

    /// <summary>Puts cjson and cjson.safe into the registry's "_LOADED" table, so require "cjson" finds them.</summary>
    public static void OpenCJson(LuaState state)
    {
        var top = PushLoaded(state, out var L);

        CJsonModule.Push(state, L, safe: false);
        LuaStrings.RawSetField(L, -2, "cjson");
        CJsonModule.Push(state, L, safe: true);
        LuaStrings.RawSetField(L, -2, "cjson.safe");
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Opens the protobuf module: package.loaded.pb and the global pb.</summary>
    public static void OpenPb(LuaState state)
    {
        var top = PushLoaded(state, out var L);

        PbModule.Push(state, L);
        LuaApi.lua_pushvalue(L, -1);
        LuaStrings.RawSetField(L, -3, "pb");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_rotate(L, -2, 1);
        LuaStrings.RawSetField(L, -2, "pb");
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Pushes the registry's "_LOADED" table (made when missing); returns the stack top from before, for putting back.</summary>
    private static int PushLoaded(LuaState state, out IntPtr L)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ThrowIfDisposed();
        L = state.L;
        var top = LuaApi.lua_gettop(L);
        fixed (byte* loaded = "_LOADED\0"u8)
        {
            LuaApi.luaL_getsubtable(L, LuaApi.RegistryIndex, loaded);
        }

        return top;
    }
}
