using System.Runtime.CompilerServices;
using System.Text;

namespace LuaBinding.Native;

/// <summary>UTF-8 text and raw bytes across the boundary: text through UTF-8, byte arrays never through an encoding.</summary>
internal static unsafe class LuaStrings
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static void Push(IntPtr L, string? s)
    {
        if (s == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        var max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max + 1];
            int n;
            fixed (char* c = s)
            {
                n = Utf8.GetBytes(c, s.Length, buf, max);
            }

            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        var bytes = Utf8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span: Lua copies zero bytes.
            byte dummy = 0;
            LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string (or number, converted as Lua does) at idx; null for anything else.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        var t = LuaApi.lua_type(L, idx);
        if (t != LuaApi.TString && t != LuaApi.TNumber)
        {
            return null;
        }

        nuint len;
        var p = LuaApi.lua_tolstring(L, idx, &len);
        return p == null ? null : Utf8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
        {
            return null;
        }

        nuint len;
        var p = LuaApi.lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static string TypeName(IntPtr L, int idx)
    {
        var t = LuaApi.lua_type(L, idx);
        return TypeName(t);
    }

    public static string TypeName(int t) => t switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        LuaApi.TThread => "thread",
        _ => "?",
    };

    /// <summary>Raw get of a string key (no metamethods, so nothing can raise across our frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        idx = LuaApi.lua_absindex(L, idx);
        Push(L, key);
        return LuaApi.lua_rawget(L, idx);
    }

    /// <summary>Raw set of t[key] = value on top of the stack (pops the value).</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = LuaApi.lua_absindex(L, idx);
        Push(L, key);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, idx);
    }

    public static int Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        // Scripts saved by Windows editors start with a UTF-8 byte order mark, which the Lua parser rejects.
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF)
        {
            chunk = chunk[3..];
        }

        var nameBytes = Utf8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        {
            byte dummy = 0;
            return LuaApi.luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)chunk.Length, n, null);
        }
    }
}
